/*
 * Plays reward video ads in a headless host and checks the callbacks, states and player widgets
 * that result. Ad must run first in a test: it creates the harness and wires the callbacks to
 * append short texts to the shared events list. LoadAndShow then loads, steps a few frames and
 * shows. From there time moves only when a test steps the host or clicks through the harness, so
 * each test picks its step count and length to land at a chosen moment of the video. The final
 * comparison of events checks order as well as content.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.PublisherSdk.Interface;

namespace Tidewharf.PublisherSdk.Tests;

public sealed class RewardVideoAdTests : IDisposable
{
    private SdkHarness? harness;
    /// <summary>
    /// The callbacks of the ad built by Ad write here in the order they fire. The test framework
    /// makes a new instance per test, so the list starts empty.
    /// </summary>
    private readonly List<string> events = [];

    public void Dispose() => harness?.Dispose();

    private RewardVideoAd Ad(RewardVideoProfile video)
    {
        var h = harness = new SdkHarness(SdkProfile.Default with { RewardVideo = video });
        var ad = h.Sdk.Ads.CreateRewardVideoAd();
        ad.OnLoadError = (code, message) => events.Add($"load error {code}");
        ad.OnAdLoaded = () => events.Add("loaded");
        ad.OnVideoCached = () => events.Add("cached");
        ad.OnAdShown = () => events.Add("shown");
        ad.OnAdClosed = () => events.Add("closed");
        ad.OnVideoError = () => events.Add("video error");
        // The texts are compared exactly: an amount of 10 gives "reward True 10 金币", and an empty
        // name leaves a trailing space, as in "reward False 0 ".
        ad.OnRewardVerified = (verified, amount, name) => events.Add($"reward {verified} {amount} {name}");
        ad.OnAdClicked = () => events.Add("clicked");
        ad.OnVideoSkipped = () => events.Add("skipped");
        ad.OnVideoCompleted = () => events.Add("completed");
        return ad;
    }

    private void LoadAndShow(RewardVideoAd ad)
    {
        ad.Load(new RewardVideoAdRequest { AdUnitId = "unit-1", UserId = "local-open-id-0001", RewardName = "金币", RewardAmount = 10 });
        // Load must not call back from inside the call itself; its results arrive during the
        // frames stepped next.
        Assert.Empty(events);
        harness!.Host.Step(3);
        ad.Show();
    }

    /// <summary>
    /// Each row is a label for the failure message, a profile and the full expected event list. A
    /// skipped video has neither "completed" nor a reward, and an uncached one has no "cached" but
    /// still plays.
    /// </summary>
    public static TheoryData<string, RewardVideoProfile, string[]> Viewers => new()
    {
        { "watched to the end", new RewardVideoProfile { VideoSeconds = 2f, SkipAfterSeconds = 1f, Viewer = AdViewer.Watch, Clicked = true },
            ["loaded", "cached", "shown", "clicked", "completed", "reward True 10 金币", "closed"] },
        { "skipped when it can be", new RewardVideoProfile { VideoSeconds = 2f, SkipAfterSeconds = 1f, Viewer = AdViewer.Skip },
            ["loaded", "cached", "shown", "skipped", "closed"] },
        { "not cached, refused reward", new RewardVideoProfile { VideoSeconds = 1f, Cached = false, Reward = new RewardProfile { Verified = false, Amount = 0f, Name = "" } },
            ["loaded", "shown", "completed", "reward False 0 ", "closed"] },
    };

    [Theory]
    [MemberData(nameof(Viewers))]
    public void A_video_without_a_person_reports_its_events_in_order(string because, RewardVideoProfile video, string[] expected)
    {
        var ad = Ad(video);
        LoadAndShow(ad);
        // 200 frames of 0.05 s are 10 s, well past the longest video here (2 s), so the simulated
        // viewer has finished.
        harness!.Host.Step(200, 0.05);

        Assert.True(expected.SequenceEqual(events), $"{because}: {string.Join(", ", events)}");
        Assert.Equal(RewardVideoAdState.Closed, ad.State);
        Assert.Null(SceneObject.Find("SdkAdPlayer"));
    }

    [Fact]
    public void The_player_counts_down_offers_skip_only_after_the_skip_time_and_close_only_at_the_end()
    {
        var ad = Ad(new RewardVideoProfile { VideoSeconds = 3f, SkipAfterSeconds = 1f, Viewer = AdViewer.Player });
        LoadAndShow(ad);
        var h = harness!;
        // After 0.1 s about 2.9 s remain and the text is still "3", so the countdown rounds up.
        h.Host.Step(1, 0.1);
        var player = RewardVideoPlayer.Instance;
        Assert.Same(ad, player.Current);
        Assert.Equal("3", player.CountdownText);
        Assert.False(player.SkipButton!.SceneObject.ActiveSelf);
        Assert.False(player.CloseButton!.SceneObject.ActiveSelf);

        h.Click(player.VideoButton);
        // With the first frame this makes at least 1.1 s played, beyond the 1 s skip time, and
        // leaves less than 2 s, shown as "2".
        h.Host.Step(10, 0.1); // past the skip time
        Assert.Equal("2", player.CountdownText);
        Assert.True(player.SkipButton.SceneObject.ActiveSelf);

        h.Host.Step(25, 0.1); // past the end
        Assert.True(player.Ended);
        Assert.False(player.SkipButton.SceneObject.ActiveSelf);
        Assert.True(player.CloseButton.SceneObject.ActiveSelf);
        Assert.Equal("0", player.CountdownText);
        // Reaching the end only offers the close button; the ad stays open until that button is
        // clicked.
        Assert.DoesNotContain("closed", events);

        h.Click(player.CloseButton);
        h.Host.Step(2);
        Assert.Equal(["loaded", "cached", "shown", "clicked", "completed", "reward True 10 金币", "closed"], events);
    }

    [Fact]
    public void A_player_skip_after_the_skip_time_closes_without_reward()
    {
        var ad = Ad(new RewardVideoProfile { VideoSeconds = 3f, SkipAfterSeconds = 1f, Viewer = AdViewer.Player });
        LoadAndShow(ad);
        // 1.5 s lies after the skip time of 1 s and before the end at 3 s, so the skip button can
        // be clicked.
        harness!.Host.Step(15, 0.1);
        harness.Click(RewardVideoPlayer.Instance.SkipButton);
        // Another 4 s runs past the point where the video would have ended, so a late "completed"
        // or reward would show up in the list.
        harness.Host.Step(40, 0.1);

        Assert.Equal(["loaded", "cached", "shown", "skipped", "closed"], events);
    }

    [Fact]
    public void A_load_error_reports_its_code_and_the_ad_cannot_be_shown()
    {
        var ad = Ad(new RewardVideoProfile { Load = AdLoadOutcome.Error, Code = 40001 });
        // LoadAndShow calls Show whatever the load gave, so here Show meets an ad that has already
        // failed. The refusal goes to the log and adds no event.
        LoadAndShow(ad);
        harness!.Host.Step(3);

        Assert.Equal(["load error 40001"], events);
        Assert.Equal(RewardVideoAdState.LoadFailed, ad.State);
        Assert.Contains(harness.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Show refused: it is LoadFailed, not loaded", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("SdkAdPlayer"));
    }

    [Fact]
    public void Showing_twice_is_refused_with_one_line_and_a_second_ad_waits_for_the_player()
    {
        var ad = Ad(new RewardVideoProfile { VideoSeconds = 1f });
        LoadAndShow(ad);
        ad.Show();
        // This ad has no callbacks wired, so events still holds only what the first ad reports.
        var other = harness!.Sdk.Ads.CreateRewardVideoAd();
        other.Load(new RewardVideoAdRequest());
        harness.Host.Step(2);
        other.Show();

        Assert.Single(harness.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Show refused: it is already showing", StringComparison.Ordinal));
        Assert.Contains(harness.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot play while ad 1 is playing", StringComparison.Ordinal));
        // Being refused because the player is busy leaves the second ad Loaded rather than failed.
        Assert.Equal(RewardVideoAdState.Loaded, other.State);
        harness.Host.Step(60, 0.05);
        Assert.Single(events, "completed");
        Assert.Single(events, "closed");
    }

    [Fact]
    public void Disposing_while_showing_closes_the_player_and_nothing_more_is_delivered()
    {
        var ad = Ad(new RewardVideoProfile { VideoSeconds = 2f, Viewer = AdViewer.Watch });
        LoadAndShow(ad);
        harness!.Host.Step(5, 0.05);
        ad.Dispose();
        ad.Dispose();
        // 5 s is longer than the whole 2 s video, so a callback that outlived Dispose would have
        // fired by now.
        harness.Host.Step(100, 0.05);

        Assert.Equal(["loaded", "cached", "shown"], events);
        Assert.Equal(RewardVideoAdState.Disposed, ad.State);
        Assert.Null(RewardVideoPlayer.Instance.Current);
        Assert.Null(SceneObject.Find("SdkAdPlayer"));
        // Calls on a disposed ad must neither throw nor add an event. The second Dispose above
        // must not write another journal entry either, which the last assertion checks.
        ad.Show();
        ad.Load(new RewardVideoAdRequest());
        harness.Host.Step(3);
        Assert.Equal(3, events.Count);
        Assert.Single(harness.Sdk.Journal.Named("RewardVideo.Dispose"));
    }
}
