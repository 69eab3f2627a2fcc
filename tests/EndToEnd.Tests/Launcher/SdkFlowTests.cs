using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The launcher program, headless, with one of its example SDK profiles per case and the autopilot playing the
/// player: the login gate and panel, the login box, every account function with its toast and confirmation, and
/// rewarded videos watched or skipped. The sample game is delivered as the update, so each run really enters it.
/// </summary>
public sealed class SdkFlowTests : IClassFixture<SampleGameLauncher>, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-sdk-flow-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public SdkFlowTests(SampleGameLauncher sample) => launcher = sample.Launcher;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>Runs the launcher with the example profile <paramref name="profile"/> until the autopilot quits; returns its output lines.</summary>
    private IReadOnlyList<string> Run(string profile, string autopilot) => RunWithErrors(profile, autopilot).Lines;

    /// <summary>As <see cref="Run"/>, with the error lines (written to standard error) as well.</summary>
    private (IReadOnlyList<string> Lines, string Errors) RunWithErrors(string profile, string autopilot)
    {
        var profilePath = Path.IsPathRooted(profile) ? profile : Path.Combine(launcher.Folder, "SdkProfiles", profile);
        Assert.True(File.Exists(profilePath), profilePath);
        using var process = launcher.Start(server, data, withDisplay: false, "--sdk-profile", profilePath, "--autopilot", autopilot + "; quit", "--frames", "20000");
        process.WaitForExit(Patience);
        Assert.True(process.ExitCode == 0, process.Output + "\n" + process.Errors);
        Assert.Contains(process.Lines, l => l.Contains("[autopilot] all steps done", StringComparison.Ordinal));
        Assert.DoesNotContain("did not finish within", process.Errors, StringComparison.Ordinal);
        return (process.Lines, process.Errors);
    }

    private static int Count(IReadOnlyList<string> lines, string fragment) => lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    private static int IndexOf(IReadOnlyList<string> lines, string fragment)
    {
        var index = lines.ToList().FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no line with \"{fragment}\"");
        return index;
    }

    [Fact]
    public void An_unverified_device_shows_the_panel_and_a_tap_in_the_login_box_enters_the_game_once()
    {
        var lines = Run("unverified-device.json", "click:OneKeyLoginBtn; click:SdkLoginAccount; entered; wait:30");

        Assert.True(IndexOf(lines, "device real-name check: not verified") < IndexOf(lines, "[autopilot] step 1 \"click:OneKeyLoginBtn\" done"));
        Assert.True(IndexOf(lines, "Publisher SDK: LoginBox") < IndexOf(lines, "Publisher SDK: LoginSucceeded mode=NormalLogin"));
        Assert.True(IndexOf(lines, "LoginSucceeded") < IndexOf(lines, "[launch] game-entered count=1"));
        Assert.Equal(1, Count(lines, "[launch] game-entered"));
        Assert.Equal(1, Count(lines, "Publisher SDK: Login attempt="));
        // The open id is stored, masked in the log.
        Assert.Contains(lines, l => l.Contains("Publisher SDK: SetOpenId lo***01", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("local-open-id-0001", StringComparison.Ordinal));
    }

    /// <summary>Quick steps with no waits between them: a cancel followed at once by the next tap or request.</summary>
    [Fact]
    public void A_cancelled_login_box_and_a_cancelled_dialog_are_followed_at_once_by_the_next_tap()
    {
        var lines = Run("unverified-device.json", "click:OneKeyLoginBtn; click:Cancel; click:SdkLoginAccount; entered; "
            + "dispatch:CLOSE_ACCOUNT; click:CanelButton; dispatch:CLOSE_ACCOUNT; click:OKButton; wait-toasts");

        Assert.True(IndexOf(lines, "LoginFailed mode=NormalLogin code=-3") < IndexOf(lines, "Publisher SDK: Login attempt=2"));
        Assert.True(IndexOf(lines, "Publisher SDK: Login attempt=2") < IndexOf(lines, "LoginSucceeded mode=NormalLogin"));
        Assert.Equal(1, Count(lines, "[launch] game-entered"));
        Assert.Single(lines, l => l.EndsWith("Publisher SDK: CloseAccount", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("toast on screen: 注销账号成功 message = 账号已注销", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_first_login_is_retried_at_once_and_the_second_enters()
    {
        var lines = Run("login-fails-first.json", "click:OneKeyLoginBtn; entered; wait:30");

        Assert.Equal(1, Count(lines, "Publisher SDK: LoginFailed mode=NormalLogin code=1001"));
        Assert.Equal(2, Count(lines, "Publisher SDK: Login attempt="));
        Assert.Equal(1, Count(lines, "[launch] game-entered"));
    }

    [Fact]
    public void Every_account_function_shows_its_toast_and_close_account_is_confirmed_or_cancelled()
    {
        var lines = Run("account-functions-succeed.json", string.Join("; ",
            "entered",
            "dispatch:CHECKOUT_IF_VISITORS", "wait-toasts",
            "dispatch:QUERY_ACCOUNT_INFO", "wait-toasts",
            "dispatch:UPDATE_ACCOUNT_NICKNAME", "wait-toasts",
            "dispatch:QUERY_DEVICE_PRIVACY_INFO", "wait-toasts",
            "dispatch:CLOSE_ACCOUNT", "click:CanelButton", "wait:30",
            "dispatch:CLOSE_ACCOUNT", "click:OKButton", "wait-toasts",
            "dispatch:UNBIND_DOUYIN", "click:OKButton", "wait-toasts",
            "dispatch:CLOSE_DEVICE_INFO", "click:OKButton", "wait-toasts",
            "dispatch:SWITCH_ACCOUNT", "wait:10",
            "dispatch:GUEST_ACCOUNT_BINDING", "wait:10",
            "dispatch:UNDEFINED", "wait:5"));

        string[] toasts =
        [
            "isVisitor : True",
            "获取账号信息成功---,账号信息为 : {\"nickname\":\"本地玩家\",\"level\":12,\"vip\":false}",
            "更新昵称成功 nickname = 修理厂老板",
            "获取设备隐私信息成功---,设备信息为 : {\"deviceModel\":\"local-desktop\",\"oaid\":\"0000-1111\"}",
            "注销账号成功 message = 账号已注销",
            "解绑账号成功, 用户信息为 SdkUser { OpenId = lo***01, Nickname = 本地玩家 }",
            "注销设备信息成功 message = 设备信息已注销",
        ];
        var seen = lines.Where(l => l.Contains("[autopilot] toast on screen: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("toast on screen: ", StringComparison.Ordinal) + "toast on screen: ".Length)..]).ToList();
        Assert.Equal(toasts, seen);
        Assert.Contains(lines, l => l.EndsWith("isVisitor:True", StringComparison.Ordinal));
        // The cancelled close made no call; the confirmed one exactly one.
        Assert.Single(lines, l => l.EndsWith("Publisher SDK: CloseAccount", StringComparison.Ordinal));
        Assert.True(IndexOf(lines, "\"click:CanelButton\" done") < IndexOf(lines, "Publisher SDK: CloseAccountSucceeded"));
        Assert.Equal(1, Count(lines, "Publisher SDK: LoginSucceeded mode=AccountSwitch"));
        Assert.Equal(1, Count(lines, "Publisher SDK: LoginSucceeded mode=AccountBinding"));
        // Later logins do not enter the game again.
        Assert.Equal(1, Count(lines, "[launch] game-entered"));
        Assert.Equal(2, Count(lines, "the game is already entered"));
    }

    [Fact]
    public void Failing_account_functions_show_their_codes_and_messages()
    {
        var lines = Run("account-functions-fail.json", string.Join("; ",
            "entered", "dispatch:UPDATE_ACCOUNT_NICKNAME", "wait-toasts", "dispatch:CLOSE_DEVICE_INFO", "click:OKButton", "wait-toasts"));

        Assert.Contains(lines, l => l.EndsWith("toast on screen: 更新昵称失败 errorCode = 1001, errorMessage = 昵称含有敏感词", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("toast on screen: 注销设备信息失败 errorCode = 3010, errorMessage = 注销设备信息失败", StringComparison.Ordinal));
    }

    [Fact]
    public void A_toast_of_hostile_profile_text_is_logged_on_one_cut_line()
    {
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, "hostile.json");
        var message = new string('长', 3000) + "\nline2\r\n\u0007bell" + new string('W', 5000);
        File.WriteAllText(profile, System.Text.Json.JsonSerializer.Serialize(new { closeAccount = new { successMessage = message } }));

        var lines = Run(profile, "entered; dispatch:CLOSE_ACCOUNT; click:OKButton; wait-toasts");

        var toast = Assert.Single(lines, l => l.Contains("[autopilot] toast on screen: ", StringComparison.Ordinal));
        Assert.Contains("注销账号成功 message = 长长", toast, StringComparison.Ordinal);
        Assert.Contains("chars)", toast, StringComparison.Ordinal);
        Assert.InRange(toast.Length, 1, 400);
        Assert.DoesNotContain(lines, l => l.StartsWith("line2", StringComparison.Ordinal) || l.Contains('\u0007'));
    }

    [Theory]
    [InlineData("ad-watched.json", true, 1)]
    [InlineData("ad-skipped.json", false, 0)]
    [InlineData("ad-reward-refused.json", true, 0)]
    public void A_rewarded_video_watched_to_the_end_sets_the_flag_and_a_skipped_one_does_not(string profile, bool rewarded, int granted)
    {
        var (lines, errors) = RunWithErrors(profile, "entered; ad; ad-closed");

        Assert.Equal(1, Count(lines, $"[autopilot] ad ended state=Closed isCompelete={rewarded}"));
        var errorLines = errors.Split('\n');
        Assert.Equal(rewarded ? 1 : 0, Count(errorLines, "ADMgr完成"));
        Assert.Equal(granted, Count(errorLines, "ADMgr发奖"));
        Assert.Equal(rewarded ? 0 : 1, Count(lines, "Publisher SDK: RewardVideo.Skipped"));
    }
}
