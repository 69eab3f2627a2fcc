using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.Scripting;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The publisher SDK part of the bound host surface: the ad manager's instance, flag and listener registration; the
/// SDK's analytics and game-report services with their events; the ad service, the rewarded video ad's load, show
/// and dispose with its load callbacks, and its request parameters.
/// </summary>
internal static class SdkSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(ADManager))
            .Fields(nameof(ADManager.Instance), nameof(ADManager.isCompelete))
            .Method(nameof(ADManager.RegisterRewardVideoAdInteractionListener), typeof(RewardVideoAd));
        bindings.For(typeof(PublisherSdkClient))
            .Getters(nameof(PublisherSdkClient.Current), nameof(PublisherSdkClient.Analytics), nameof(PublisherSdkClient.GameReport), nameof(PublisherSdkClient.Ads));
        bindings.For(typeof(AnalyticsService)).Method(nameof(AnalyticsService.SendEvent), typeof(string), typeof(string));
        bindings.For(typeof(GameReportService))
            .Method(nameof(GameReportService.ReportAddToFavorites), typeof(string), typeof(string), typeof(string), typeof(int), typeof(bool));
        bindings.For(typeof(AdService)).Method(nameof(AdService.CreateRewardVideoAd));
        bindings.For(typeof(RewardVideoAd))
            .Method(nameof(RewardVideoAd.Load), typeof(RewardVideoAdRequest))
            .Method(nameof(RewardVideoAd.Show))
            .Method(nameof(RewardVideoAd.Dispose))
            .Fields(nameof(RewardVideoAd.OnLoadError), nameof(RewardVideoAd.OnAdLoaded), nameof(RewardVideoAd.OnVideoCached),
                nameof(RewardVideoAd.OnAdShown), nameof(RewardVideoAd.OnAdClosed));
        bindings.For(typeof(RewardVideoAdRequest))
            .Constructor()
            .Properties(nameof(RewardVideoAdRequest.UserId), nameof(RewardVideoAdRequest.RewardName), nameof(RewardVideoAdRequest.RewardAmount),
                nameof(RewardVideoAdRequest.MediaExtra), nameof(RewardVideoAdRequest.AdUnitId), nameof(RewardVideoAdRequest.Orientation),
                nameof(RewardVideoAdRequest.ExpressAd));
    }
}
