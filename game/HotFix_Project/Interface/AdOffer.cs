using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.Shell.Channel;

namespace HotFix_Project.Interface;

/// <summary>
/// The rewarded ad behind the HUD's ad button: a tap loads a rewarded video for the signed-in player through the SDK, shows it once loaded
/// with the ad manager listening, and when it closes with the manager's reward flag raised runs
/// <see cref="Rewarded"/> (the caller starts the income boost) and lowers the flag again. A skipped video or a load
/// error rewards nothing and says so on the button. One ad at a time; taps meanwhile are ignored.
/// </summary>
public sealed class AdOffer
{
    public const string Idle = "Watch ad: 2x income  看广告收入翻倍";
    public const string Loading = "Loading ad…  广告加载中…";
    public const string NoReward = "No reward — try again  未获得奖励";
    public const string LoadFailed = "No ad right now  暂无广告";

    private RewardVideoAd? ad;

    /// <summary>Runs when a video has earned the reward.</summary>
    public Action? Rewarded { get; set; }

    /// <summary>Shows the offer's state on the button.</summary>
    public Action<string>? Status { get; set; }

    public bool Busy => ad is not null;

    /// <summary>Loads and shows one rewarded video; false when one is already under way or there is no ad manager.</summary>
    public bool Play()
    {
        var manager = ADManager.Instance;
        if (ad is not null || !EngineObject.IsAlive(manager)) return false;
        manager!.isCompelete = false;
        var sdk = PublisherSdkClient.Current;
        var video = sdk.Ads.CreateRewardVideoAd();
        ad = video;
        video.OnAdLoaded = video.Show;
        video.OnAdClosed = () => Closed(video);
        video.OnLoadError = (code, message) => Failed(video);
        manager.RegisterRewardVideoAdInteractionListener(video);
        Status?.Invoke(Loading);
        var request = new RewardVideoAdRequest();
        request.AdUnitId = "tycoon-income-boost";
        // The reward is the signed-in player's: the SDK's server-side checks match it by this id.
        request.UserId = sdk.CurrentUser?.OpenId ?? "";
        request.RewardName = "2x income";
        request.RewardAmount = 1;
        video.Load(request);
        return true;
    }

    private void Closed(RewardVideoAd video)
    {
        if (!ReferenceEquals(video, ad)) return;
        ad = null;
        var manager = ADManager.Instance;
        var earned = EngineObject.IsAlive(manager) && manager!.isCompelete;
        if (earned) manager!.isCompelete = false;
        video.Dispose();
        Status?.Invoke(earned ? Idle : NoReward);
        if (earned) Rewarded?.Invoke();
    }

    private void Failed(RewardVideoAd video)
    {
        if (!ReferenceEquals(video, ad)) return;
        ad = null;
        video.Dispose();
        Status?.Invoke(LoadFailed);
    }
}
