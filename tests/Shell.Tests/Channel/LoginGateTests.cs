/*
 * Follows a player from SDK start-up through the device's real-name check to either the game or
 * the login panel. StartSdk installs a scripted client and waits for it to start, and RunGate then
 * runs the check and gives it frames to answer. LaunchStandIn supplies the panel, the button and
 * the controller actions, whose journal shows what happened and in which order. Later tests click
 * the one-key button to follow retries, repeated clicks and panel reuse. The shared loginCallback
 * is cleared around each test so no earlier gate stays connected.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Channel;

public sealed class LoginGateTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly LaunchStandIn launch;

    public LoginGateTests()
    {
        launch = new LaunchStandIn(host);
        LoginManager.Instance.loginCallback = null;
    }

    public void Dispose()
    {
        LoginManager.Instance.loginCallback = null;
        host.Dispose();
    }

    /// <summary>
    /// Requires a start within ten frames, so a test of a failing start must install and initialise
    /// its client itself.
    /// </summary>
    private PublisherSdkClient StartSdk(SdkProfile profile)
    {
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(profile));
        SdkStartup.InitSDK(sdk, launch.LoginSuc, launch.MarkSdkStarted);
        Assert.True(host.StepUntil(() => sdk.IsStarted, maxFrames: 10));
        Assert.True(launch.SdkStarted);
        return sdk;
    }

    private void RunGate(PublisherSdkClient sdk)
    {
        LoginGate.Run(sdk, launch.LoginSuc, launch.HideOrShowPorgress, launch.ShowLoginPanel);
        // The check answers in a later frame; five frames leave room for it.
        host.Step(5);
    }

    /// <summary>
    /// Verified goes through LoginSuc, which shows the bar before it enters. Unverified hides the
    /// bar and then shows the panel, while Failed does the same two things in reverse; the
    /// comparison is sensitive to that order.
    /// </summary>
    public static TheoryData<RealNameCheckOutcome, string[]> GateOutcomes => new()
    {
        { RealNameCheckOutcome.Verified, ["progress shown", "entered"] },
        { RealNameCheckOutcome.Unverified, ["progress hidden", "panel shown"] },
        { RealNameCheckOutcome.Failed, ["panel shown", "progress hidden"] },
    };

    [Theory]
    [MemberData(nameof(GateOutcomes))]
    public void The_device_check_enters_the_game_at_once_or_shows_the_panel_with_the_bar_hidden(RealNameCheckOutcome check, string[] expected)
    {
        var sdk = StartSdk(SdkProfile.Default with { RealNameCheck = new RealNameCheckProfile { Result = check } });
        // Start-up by itself neither enters the game nor touches the panel or bar.
        Assert.Empty(launch.Journal);

        RunGate(sdk);

        Assert.Equal(expected, launch.Journal);
        Assert.Equal(check != RealNameCheckOutcome.Verified, launch.Panel.ActiveSelf);
        // The gate starts no login of its own, even when it shows the panel; that is left to the
        // button.
        Assert.Equal(0, sdk.LoginCount);
    }

    /// <summary>
    /// Columns are a label used as the failure message, the login script, the expected number of
    /// logins and the expected entries. With FailuresFirst = 2 there are two failed attempts and
    /// one success, so three logins but one entry.
    /// </summary>
    public static TheoryData<string, LoginProfile, int, string[]> OneKeyLoginOutcomes => new()
    {
        { "succeeds", new LoginProfile(), 1, ["entered"] },
        { "fails twice, then succeeds", new LoginProfile { FailuresFirst = 2 }, 3, ["entered"] },
        { "succeeds, then a real-name success enters again", new LoginProfile { RealNameAfterLogin = RealNameReport.Adult }, 1, ["entered", "entered"] },
        { "a minor's real-name success enters again too", new LoginProfile { RealNameAfterLogin = RealNameReport.Minor }, 1, ["entered", "entered"] },
        { "succeeds, then a real-name failure does nothing", new LoginProfile { RealNameAfterLogin = RealNameReport.Failed }, 1, ["entered"] },
    };

    [Theory]
    [MemberData(nameof(OneKeyLoginOutcomes))]
    public void From_the_panel_the_one_key_login_enters_the_game_once_the_sdk_reports_success(string because, LoginProfile login, int logins, string[] entries)
    {
        var sdk = StartSdk(SdkProfile.Default with { RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified }, Login = login });
        RunGate(sdk);
        // Drops the gate's own lines, so that the first line checked below comes from the login.
        launch.Journal.Clear();

        launch.ClickOneKeyLogin();
        Assert.Equal(1, sdk.LoginCount);
        Assert.Empty(launch.Journal); // the SDK answers in a later frame
        // Three attempts at two frames each need about six frames, so 30 also leaves time for a
        // real-name report after the login.
        host.Step(30);

        Assert.True(logins == sdk.LoginCount, because);
        Assert.Equal(entries, launch.Journal.Where(e => e == "entered"));
        // LoginSuc shows the bar before it records the entry, so this line comes first whether the
        // game is entered once or twice.
        Assert.Equal("progress shown", launch.Journal[0]);
        Assert.False(launch.Panel.ActiveSelf);
        Assert.Equal(login.OpenId, sdk.OpenId);
    }

    [Fact]
    public void Quick_clicks_on_the_one_key_login_start_one_login_and_the_panel_starts_one_again_when_shown_again()
    {
        var sdk = StartSdk(SdkProfile.Default with { RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified } });
        RunGate(sdk);

        // A double click: the second lands before the SDK's box covers the button.
        launch.ClickOneKeyLogin();
        // Three clicks in three frames still count as one login: the panel ignores further clicks
        // after the first.
        launch.ClickOneKeyLogin();
        launch.ClickOneKeyLogin();
        Assert.Equal(1, sdk.LoginCount);

        // The panel shown again (a later login is needed): its button starts a login again.
        launch.Panel.SetActive(false);
        host.Step();
        launch.ShowLoginPanel();
        host.Step();
        launch.ClickOneKeyLogin();
        // One login from the first showing and one from the second, so hiding and showing the
        // panel makes its button respond again.
        Assert.Equal(2, sdk.LoginCount);
    }

    [Fact]
    public void A_login_that_keeps_failing_is_started_again_each_time_and_the_panel_stays()
    {
        var sdk = StartSdk(SdkProfile.Default with
        {
            RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Failed },
            Login = new LoginProfile { Result = SdkOutcome.Fail, Code = 1001, Message = "账号异常" },
        });
        RunGate(sdk);

        launch.ClickOneKeyLogin();
        // At two frames per attempt, 40 frames give about 20 logins, the middle of the range
        // accepted below.
        host.Step(40);

        Assert.Equal(0, launch.Entries);
        Assert.True(launch.Panel.ActiveSelf);
        Assert.Null(sdk.OpenId);
        // Each attempt takes two frames (login box, then the result), and each failure starts the next at once.
        Assert.InRange(sdk.LoginCount, 15, 25);
        Assert.True(host.Log.Contains(LogLevel.Information, "login failed, code 1001: 账号异常"));
    }

    [Fact]
    public void A_login_success_before_the_gate_only_stores_the_open_id()
    {
        var sdk = StartSdk(SdkProfile.Default with { RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified } });

        // Sent before the gate has run, while loginCallback is still null, so the success has no
        // entry action to invoke and the journal stays empty.
        LoginManager.Instance.FunctionDispatch(LoginType.LOGIN);
        Assert.True(host.StepUntil(() => sdk.OpenId is not null, maxFrames: 10));
        host.Step(5);
        Assert.Empty(launch.Journal);

        RunGate(sdk);
        // A stored open id does not replace the device check: the unverified result still leads to
        // the panel.
        Assert.Equal(["progress hidden", "panel shown"], launch.Journal);
    }

    [Fact]
    public void A_failed_start_up_leaves_the_flag_down_and_the_gate_still_runs()
    {
        // Done by hand because StartSdk asserts a successful start.
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default with { Startup = new StartupProfile { Result = SdkOutcome.Fail } }));
        SdkStartup.InitSDK(sdk, launch.LoginSuc, launch.MarkSdkStarted);
        host.Step(5);
        Assert.False(launch.SdkStarted);
        Assert.False(sdk.IsStarted);

        RunGate(sdk);
        // The gate does not depend on the started flag; with the default profile the device check
        // still lets the player in.
        Assert.Equal(["progress shown", "entered"], launch.Journal);
    }
}
