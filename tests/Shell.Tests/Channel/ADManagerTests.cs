/*
 * Drives ADManager through a simulated publisher SDK on a headless host, so a reward video loads,
 * plays and closes without a device. Watch installs a client whose profile scripts the video and
 * the viewer, then steps simulated time until the ad has closed. The tests afterwards read the
 * manager's isCompelete flag and count exact log lines. The verification test skips playback and
 * raises the SDK callback directly.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Channel;

public sealed class ADManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public ADManagerTests() => host.World.Application.DataPath = AppContext.BaseDirectory;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Registers the same ad twice on purpose: a listener that was added again instead of replaced
    /// would log completion and reward twice, and the counts of one would fail.
    /// </summary>
    private (ADManager Manager, RewardVideoAd Ad) Watch(RewardVideoProfile video)
    {
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default with { RewardVideo = video }));
        var manager = new SceneObject("ads").AddComponent<ADManager>();
        var ad = sdk.Ads.CreateRewardVideoAd();
        manager.RegisterRewardVideoAdInteractionListener(ad);
        manager.RegisterRewardVideoAdInteractionListener(ad);
        // Assigned before Load, so that the load result itself starts the show.
        ad.OnAdLoaded = ad.Show;
        ad.Load(new RewardVideoAdRequest());
        // 200 steps of 0.05 make 10 seconds of simulated time, well beyond the 2 and 3 second
        // videos used here.
        host.Step(200, 0.05);
        Assert.Equal(RewardVideoAdState.Closed, ad.State);
        return (manager, ad);
    }

    /// <summary>
    /// Counts exact matches at Error level; the same text logged at another level does not count.
    /// </summary>
    private int Lines(string text) => host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == text);

    [Fact]
    public void A_video_watched_to_the_end_sets_the_flag_and_logs_completion_and_reward_once_each()
    {
        var (manager, _) = Watch(new RewardVideoProfile { VideoSeconds = 2f, Viewer = AdViewer.Watch });
        Assert.True(manager.isCompelete);
        Assert.Equal(1, Lines(ADManager.CompletedLog));
        Assert.Equal(1, Lines(ADManager.RewardGrantedLog));
    }

    [Fact]
    public void A_skipped_video_leaves_the_flag_down()
    {
        var (manager, _) = Watch(new RewardVideoProfile { VideoSeconds = 3f, SkipAfterSeconds = 1f, Viewer = AdViewer.Skip });
        Assert.False(manager.isCompelete);
        Assert.Equal(0, Lines(ADManager.CompletedLog) + Lines(ADManager.RewardGrantedLog));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_reward_verification_grants_only_when_verified(bool verified, bool granted)
    {
        PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default));
        var manager = new SceneObject("ads").AddComponent<ADManager>();
        var ad = PublisherSdkClient.Current.Ads.CreateRewardVideoAd();
        manager.RegisterRewardVideoAdInteractionListener(ad);

        // The reward name ends in a line break, so the refused case can check that the warning
        // stays on one line.
        ad.OnRewardVerified!(verified, 100f, "金币\n");

        Assert.Equal(granted, manager.isCompelete);
        Assert.Equal(granted ? 1 : 0, Lines(ADManager.RewardGrantedLog));
        Assert.Equal(granted ? 0 : 1, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("was not verified", StringComparison.Ordinal) && !e.Message.Contains('\n')));
    }

    [Fact]
    public void The_latest_manager_is_the_instance_and_an_empty_ad_is_ignored()
    {
        var first = new SceneObject("a").AddComponent<ADManager>();
        var second = new SceneObject("b").AddComponent<ADManager>();
        Assert.Same(second, ADManager.Instance);
        // Adding the second manager moves Instance to it but does not destroy the first.
        Assert.True(EngineObject.IsAlive(first));
        second.RegisterRewardVideoAdInteractionListener(null);
        Assert.False(second.isCompelete);
    }
}
