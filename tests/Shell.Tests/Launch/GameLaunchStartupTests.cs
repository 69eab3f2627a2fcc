using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>The creation step without a network: single instance, engine settings, the flag copy, companions, defaults.</summary>
public sealed class GameLaunchStartupTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-startup-" + Guid.NewGuid().ToString("N"));
    private readonly List<LaunchRun> runs = [];

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private LaunchRun Started(int flag, int frameRateBefore = 30, bool debug = false,
        NetworkReachability reachability = NetworkReachability.NotReachable, SdkProfile? sdk = null)
    {
        // Nothing listens on the update server's address; the tests here never need an answer from it.
        var run = new LaunchRun(data, "http://127.0.0.1:9/", flag, reachability, sdkProfile: sdk);
        runs.Add(run);
        // A packaged stand-in script, taken unsigned: the game is entered only when a script was loaded.
        var hotfix = Path.Combine(data, "streaming", "Hotfix");
        Directory.CreateDirectory(hotfix);
        File.WriteAllBytes(Path.Combine(hotfix, GameLaunch.ScriptFileName), [1, 2, 3]);
        GameLaunch.AllowUnsignedScripts = true;
        Application.TargetFrameRate = frameRateBefore;
        run.Launch.isDebug = debug;
        run.Start();
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Start_up_sets_the_engine_copies_the_flag_and_adds_the_resource_companions_in_order(int flag)
    {
        var run = Started(flag, frameRateBefore: 30);

        Assert.Same(run.Launch, GameLaunch.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(flag, run.Launch.isDownload);
        Assert.Equal(CHANNELINDEX.ANDROIDCHANNEL, run.Launch.curChannel);
        Assert.Same(run.Launch, run.LoadingUI.Actions);
        Assert.Equal([typeof(GameLaunch), typeof(AssetBundleManager), typeof(ResMgr), typeof(SoundManager), typeof(HotfixRuntimeWrapper), typeof(TweenCtrl), typeof(TimerManager)],
            run.Launch.SceneObject.GetComponents<Component>().Select(c => c.GetType()).Where(t => t != typeof(Transform) && t != typeof(Tidewharf.Platform.Audio.AudioSource)));
        // The sound manager's music source and eight effect sources live on the same scene object.
        Assert.Equal(9, run.Launch.SceneObject.GetComponents<Tidewharf.Platform.Audio.AudioSource>().Length);

        // The download itself changes the stored flag, never the copy taken at start.
        run.Host.World.Preferences!.SetInt(GameLaunch.IsDownloadKey, 1 - flag);
        run.Host.Step();
        Assert.Equal(flag, run.Launch.isDownload);
    }

    [Fact]
    public void A_second_launch_controller_destroys_its_own_scene_object_and_the_first_stays()
    {
        var run = Started(0);
        var second = new SceneObject("GameLaunch (2)");
        second.SetActive(false);
        var other = second.AddComponent<GameLaunch>();
        other.loadingUI = run.LoadingUI;
        second.SetActive(true);
        run.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(run.Launch, GameLaunch.Instance);
        Assert.True(EngineObject.IsAlive(run.Launch));
    }

    [Fact]
    public void Tuning_values_have_their_defaults_in_separate_objects()
    {
        var launch = Started(0).Launch;

        Assert.Equal(100000, launch.money);
        Assert.Equal(8, launch.unlockStopNeedMoney.Count);
        Assert.All(new[] { launch.unlockRepairNeedMoney, launch.unlockWashNeedMoney, launch.unlockPaintNeedMoney, launch.unlockPerformanceNeedMoney, launch.unlockCheckoutNeedMoney },
            list => Assert.Equal([10000L, 20000, 30000, 40000, 50000, 60000], list));
        Assert.Equal(11, launch.yearRotio.Count);
        Assert.Equal(22, launch.getMoneyByPopularty.Count);
        Assert.Equal(40, launch.usedCarByPolularty.Count);
        Assert.Equal((200000L, 32f), (launch.getMoneyByPopularty.GetAt(21).Key, launch.getMoneyByPopularty.GetAt(21).Value));
        Assert.Equal((22200L, 34f), (launch.usedCarByPolularty.GetAt(39).Key, launch.usedCarByPolularty.GetAt(39).Value));
        Assert.Equal(0.8f, launch.basePrice[5, 0]);
        Assert.Equal(0.02f, launch.addPrice[6, 1]);
        Assert.NotSame(launch.isContinue, launch.isAddPrice);
        Assert.NotSame(launch.unlockRepairNeedMoney, launch.unlockWashNeedMoney);
    }

    [Theory]
    [InlineData(false)] // the scene's isDebug
    [InlineData(true)]  // the launcher's debug setting, the scene's isDebug off
    public void Debug_mode_skips_the_update_check_and_loads_the_game(bool fromSetting)
    {
        GameLaunch.ForceDebug = fromSetting;
        var run = Started(1, debug: !fromSetting, reachability: NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.True(run.Launch.isDebug);
        Assert.True(run.StepUntilEntered(maxFrames: 300), run.Journal());

        Assert.DoesNotContain(run.Milestones(), m => m.StartsWith("check-started", StringComparison.Ordinal) || m.StartsWith("prompt", StringComparison.Ordinal));
        Assert.Equal(1, run.Milestones().Count(m => m == "load-started"));
        Assert.NotNull(run.Launch.GetComponent<show_fps>());
        Assert.NotNull(run.Launch.GetComponent<DebugManager>());
    }

    [Fact]
    public void Without_any_script_the_load_reaches_the_gate_but_the_game_is_not_entered()
    {
        var run = Started(0);
        File.Delete(Path.Combine(data, "streaming", "Hotfix", GameLaunch.ScriptFileName));
        Assert.True(run.StepUntil(() => run.Milestones().Exists(m => m.StartsWith("game-not-entered", StringComparison.Ordinal)), maxFrames: 300), run.Journal());
        run.Host.Step(5);

        Assert.Equal(0, run.Launch.GameEntries);
        Assert.Equal(0, run.ScriptEntries);
        Assert.Contains("game-not-entered reason=\"there is no script assembly\"", run.Milestones());
        Assert.DoesNotContain(run.Milestones(), m => m.StartsWith("game-entered", StringComparison.Ordinal));
        Assert.Equal(GameLaunch.ScriptRefusedText, run.LoadingUI.titleText.Text);
    }

    [Fact]
    public void Toggling_debug_mode_adds_and_removes_one_frame_rate_display()
    {
        var run = Started(0);
        var launch = run.Launch;
        Assert.Null(launch.GetComponent<show_fps>());

        launch.IsDebug();
        var display = launch.GetComponent<show_fps>();
        Assert.True(launch.isDebug);
        Assert.NotNull(display);
        launch.IsDebug();
        run.Host.Step();
        Assert.False(launch.isDebug);
        Assert.False(EngineObject.IsAlive(display));
        Assert.Null(launch.GetComponent<DebugManager>()); // the log window goes and comes with it

        // Removed by other means while debug mode is on: the next toggle only turns it off, the one after adds a new one.
        launch.IsDebug();
        EngineObject.DestroyImmediate(launch.GetComponent<show_fps>()!);
        launch.IsDebug();
        Assert.Null(launch.GetComponent<show_fps>());
        launch.IsDebug();
        Assert.Single(launch.SceneObject.GetComponents<show_fps>());
        Assert.Single(launch.SceneObject.GetComponents<DebugManager>());
    }

    [Theory]
    [InlineData(RealNameCheckOutcome.Verified, true)]
    [InlineData(RealNameCheckOutcome.Unverified, false)]
    public void The_load_ends_at_the_login_gate_which_enters_at_once_or_shows_the_login_panel(RealNameCheckOutcome outcome, bool entered)
    {
        var run = Started(0, sdk: SdkProfile.Default with { RealNameCheck = new RealNameCheckProfile { Result = outcome } });
        run.StepUntil(() => run.Launch.GameEntries > 0 || run.LoginPanel.ActiveSelf, maxFrames: 300);
        run.Host.Step(5);

        Assert.True(run.Launch.isSDKInit);
        Assert.Equal(entered ? 1 : 0, run.Launch.GameEntries);
        Assert.Equal(!entered, run.LoginPanel.ActiveSelf);
        // The title and bar are hidden while the panel is up and shown again when the game is entered.
        Assert.Equal(entered, run.LoadingUI.progressBg.ActiveSelf);

        // Later sign-in successes (a login, then a real-name success) enter the game once in all.
        LoginManager.Instance.loginCallback!();
        LoginManager.Instance.loginCallback!();
        Assert.Equal(1, run.Launch.GameEntries);
        Assert.Equal(1, run.ScriptEntries);
        Assert.Single(run.Milestones(), m => m.StartsWith("game-entered", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_is_entered_once_however_many_sdk_answers_end_in_the_entry()
    {
        var run = Started(0, sdk: SdkProfile.Default with
        {
            RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified },
            Login = new LoginProfile { RealNameAfterLogin = RealNameReport.Adult },
        });
        Assert.True(run.StepUntil(() => run.LoginPanel.ActiveSelf, maxFrames: 300));

        Tidewharf.Shell.Channel.LoginManager.Instance.FunctionDispatch(Tidewharf.Shell.Channel.LoginType.LOGIN);
        run.Host.Step(10);
        run.LoadingUI.HideOrShowPorgress(false);
        Tidewharf.Shell.Channel.LoginManager.Instance.FunctionDispatch(Tidewharf.Shell.Channel.LoginType.SWITCH_ACCOUNT);
        run.Host.Step(10);

        Assert.Equal(1, run.ScriptEntries);
        Assert.Equal(1, run.Launch.GameEntries);
        // The real-name success after the login, the account switch's login success and the real-name success after
        // it reach the entry too, and are turned away.
        Assert.Equal(3, run.Host.Log.Entries.Count(e => e.Message.StartsWith("LoginSuc: the game is already entered", StringComparison.Ordinal)));
        // A later login leaves the loading screen as the game left it.
        Assert.False(run.LoadingUI.progressBg.ActiveSelf);
    }
}
