/*
 * Checks how ChannelManager picks a channel from a package name, starts the SDK, and reports
 * downloads and installs through stored callbacks. Most tests work on the shared
 * ChannelManager.instance, so its channel and callbacks are cleared before and after each test.
 * RecordingChannel and RecordingActivity take the place of the real receivers and write to one
 * journal. Comparing that journal as a whole checks both which calls happened and their order.
 */
using GameChannel;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Channel;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly List<string> journal = [];

    public ChannelManagerTests() => Reset(ChannelManager.instance);

    public void Dispose()
    {
        Reset(ChannelManager.instance);
        AndroidSDKHelper.Activity = null;
        host.Dispose();
    }

    /// <summary>
    /// Clears the channel and the four callbacks but leaves packageName as it was; the test that
    /// reads packageName calls Init first.
    /// </summary>
    private static void Reset(ChannelManager manager)
    {
        manager.channel = null;
        manager.initDelFun = null;
        manager.downLoadGameSucceed = null;
        manager.downLoadGameFail = null;
        manager.downLoadGameProgress = null;
    }

    /// <summary>A test channel that writes what it is asked to the journal; <c>completeAtOnce</c> false leaves the start to a later completion.</summary>
    private sealed class RecordingChannel(List<string> journal, bool completeAtOnce) : TestChannel
    {
        public override void Init()
        {
            journal.Add("init");
            // The base Init reports completion back to the manager during the call. Without it the
            // stored start callback stays pending until a test calls InitSDKComplete.
            if (completeAtOnce) base.Init();
        }

        public override void DataTrackInit() => journal.Add("data tracking");

        /// <summary>
        /// Joins the parameters in the order received, so the journal line also shows that the
        /// address comes before the file name.
        /// </summary>
        public override void DownloadGame(object[] paramList) => journal.Add("download " + string.Join(" ", paramList));
    }

    private sealed class RecordingActivity(List<string> journal, bool throws) : IActivityBridge
    {
        public void CallActivityMethod(string methodName, object[] param)
        {
            // Written before the throw, so the attempt is in the journal even when the activity
            // fails.
            journal.Add($"{methodName}({param.Length})");
            if (throws) throw new InvalidOperationException("no such method on the activity");
        }
    }

    [Theory]
    [InlineData("Test")]
    [InlineData("0")]
    [InlineData("Test\n")] // the packaged file may end with a line break
    [InlineData("3")] // a number that is no member still reads, and gives the only channel there is
    public void A_package_name_that_reads_as_a_channel_gives_the_test_channel(string packageName)
    {
        var manager = ChannelManager.instance;
        manager.Init(packageName);

        Assert.IsType<TestChannel>(manager.channel);
        Assert.Equal(packageName, manager.packageName);
        Assert.True(manager.IsInternalVersion());
        Assert.Equal("tidewharf", manager.channel!.GetPackageName());
        Assert.Equal("com.brevora.framework", manager.channel.GetBundleID());
        Assert.False(manager.channel.IsGooglePlay());
    }

    /// <summary>
    /// Matching is case-sensitive, so "test" fails where "Test" succeeds. "tidewharf" is what the
    /// test channel returns from GetPackageName, yet it does not select that channel.
    /// </summary>
    [Theory]
    [InlineData("test")]
    [InlineData("tidewharf")]
    [InlineData("")]
    [InlineData("Te st")]
    public void A_package_name_that_names_no_channel_fails_and_keeps_the_channel(string packageName)
    {
        var manager = ChannelManager.instance;
        manager.Init("Test");
        // Kept to show that a rejected name leaves the earlier channel object in place, not an
        // equal new one.
        var before = manager.channel;

        var error = Assert.Throws<ArgumentException>(() => manager.Init(packageName));

        Assert.Contains($"\"{packageName}\"", error.Message, StringComparison.Ordinal);
        Assert.Same(before, manager.channel);
    }

    [Fact]
    public void Without_a_channel_the_build_counts_as_internal_and_the_channel_operations_say_why_they_cannot_run()
    {
        // A fresh manager instead of the shared instance, so no earlier Init can have given it a
        // channel.
        var manager = new ChannelManager();

        Assert.True(manager.IsInternalVersion());
        var error = Assert.Throws<InvalidOperationException>(() => manager.InitSDK(() => { }));
        Assert.Contains("Init(packageName)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void InitSDK_on_the_test_channel_completes_once_before_data_tracking_starts()
    {
        var manager = ChannelManager.instance;
        manager.Init("Test");
        // Replaces the channel that Init chose, so that the calls InitSDK makes land in the
        // journal.
        manager.channel = new RecordingChannel(journal, completeAtOnce: true);

        manager.InitSDK(() => journal.Add("completed"));
        // The first completion already cleared initDelFun, so this second answer finds nothing to
        // invoke and adds no journal line.
        manager.InitSDKComplete("late answer");

        Assert.Equal(["init", "completed", "data tracking"], journal);
        Assert.Null(manager.initDelFun);
    }

    [Fact]
    public void A_start_that_finishes_later_completes_through_InitSDKComplete_once()
    {
        var manager = ChannelManager.instance;
        manager.channel = new RecordingChannel(journal, completeAtOnce: false);

        manager.InitSDK(() => journal.Add("completed"));
        // Data tracking starts as soon as the channel's Init returns, even though the start has
        // not completed yet. That is why "completed" comes last here but second when the channel
        // completes at once.
        Assert.Equal(["init", "data tracking"], journal);

        manager.InitSDKComplete("ok");
        manager.InitSDKComplete("ok");
        Assert.Equal(["init", "data tracking", "completed"], journal);
    }

    [Theory]
    [InlineData(true, "succeeded")]
    [InlineData(false, "failed")]
    public void A_download_ends_with_its_one_matching_callback_and_then_forgets_all_three(bool succeed, string expected)
    {
        var manager = ChannelManager.instance;
        manager.channel = new RecordingChannel(journal, completeAtOnce: true);
        // The address and file name go to the channel, while the three callbacks stay in the
        // manager until the end is reported.
        manager.StartDownLoadGame("http://127.0.0.1:8000/game.apk", () => journal.Add("succeeded"), () => journal.Add("failed"), p => journal.Add($"progress {p}"), "game.apk");

        manager.DownLoadGameProgress(50);
        manager.DownLoadGameEnd(succeed);
        // Reports the opposite result after the download has ended. With succeed true the journal
        // holds "progress 50" and "succeeded"; this call and the later progress of 80 add nothing,
        // because the first end dropped the success, failure and progress callbacks together.
        manager.DownLoadGameEnd(!succeed);
        manager.DownLoadGameProgress(80);

        Assert.Equal(["download http://127.0.0.1:8000/game.apk game.apk", "progress 50", expected], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstallGame_asks_the_activity_for_InstallApk_and_waits_for_the_end_report(bool activityThrows)
    {
        var manager = ChannelManager.instance;
        manager.Init("Test");
        AndroidSDKHelper.Activity = new RecordingActivity(journal, activityThrows);
        // Cleared after Init, so the empty log at the end speaks for the install alone.
        host.Log.Clear();

        manager.InstallGame(() => journal.Add("installed"), () => journal.Add("install failed"));
        // The request passes no arguments and does not itself count as installed. An exception
        // from the activity does not reach the caller, and the callbacks stay pending until
        // DownLoadGameEnd, which serves installs as well as downloads.
        Assert.Equal(["InstallApk(0)"], journal);
        manager.DownLoadGameEnd(true);

        Assert.Equal(["InstallApk(0)", "installed"], journal);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Without_an_activity_FuncCall_returns_quietly()
    {
        AndroidSDKHelper.Activity = null;
        host.Log.Clear();

        AndroidSDKHelper.FuncCall("InstallApk", []);
        ChannelManager.instance.Init("Test");
        // Both callbacks may be null, and with no activity set the request ends without an
        // exception or a log entry.
        ChannelManager.instance.InstallGame(null, null);

        Assert.Empty(host.Log.Entries);
    }
}
