/*
 * Sends LoginType values through LoginManager.FunctionDispatch and checks what reaches the SDK and
 * what the player sees. Queries and updates answer with one toast, irreversible functions open a
 * confirmation dialog first, and login functions report through loginCallback. Install picks the
 * scripted answers and keeps the client, whose Calls and Journal the tests read after stepping
 * frames. The host supplies the screen and pointer input used to press dialog buttons.
 * LoginManager.Instance outlives a test, so its callback is cleared at both ends.
 */
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Interface;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Channel;

public sealed class FunctionDispatchTests : IDisposable
{
    /// <summary>
    /// Unbind is not set here, so the user named in the successful unbind toast comes from the
    /// default profile.
    /// </summary>
    private static readonly SdkProfile Succeeding = SdkProfile.Default with
    {
        Visitor = new VisitorProfile { IsVisitor = true },
        AccountInfo = new InfoQueryProfile { Info = SdkInfo.Parse("""{"level":12,"name":"老板"}""") },
        Nickname = new NicknameProfile { Nickname = "修理厂老板" },
        CloseAccount = new MessageOperationProfile { SuccessMessage = "账号已注销" },
        DevicePrivacyInfo = new InfoQueryProfile { Info = SdkInfo.Parse("""{"oaid":"0000"}""") },
        CloseDeviceInfo = new MessageOperationProfile { SuccessMessage = "设备信息已注销" },
    };

    /// <summary>
    /// The codes differ from one operation to the next, so a toast that took its error from the
    /// wrong one would not match. Visitor keeps its default, which answers False, and the last
    /// message contains a line break to check how toasts print it.
    /// </summary>
    private static readonly SdkProfile Failing = SdkProfile.Default with
    {
        AccountInfo = new InfoQueryProfile { Result = SdkOutcome.Fail, Code = 3005, Message = "查询失败" },
        Nickname = new NicknameProfile { Result = SdkOutcome.Fail, Code = 1001, Message = "x" },
        CloseAccount = new MessageOperationProfile { Result = SdkOutcome.Fail, Code = 3007, Message = "注销失败" },
        Unbind = new OperationProfile { Result = SdkOutcome.Fail, Code = 3008, Message = "解绑失败" },
        DevicePrivacyInfo = new InfoQueryProfile { Result = SdkOutcome.Fail, Code = 3009, Message = "无权限" },
        CloseDeviceInfo = new MessageOperationProfile { Result = SdkOutcome.Fail, Code = 3010, Message = "a\nb" },
    };

    private readonly HeadlessHost host = new(openPreferences: false);
    /// <summary>
    /// Set by Install, which a test must call before it reads Toasts or sdk.
    /// </summary>
    private PublisherSdkClient sdk = null!;

    public FunctionDispatchTests()
    {
        host.World.Application.DataPath = AppContext.BaseDirectory;
        // Press clicks at screen coordinates, so the screen needs a definite size before a dialog
        // is laid out.
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        LoginManager.Instance.loginCallback = null;
    }

    public void Dispose()
    {
        LoginManager.Instance.loginCallback = null;
        host.Dispose();
    }

    private void Install(SdkProfile profile) => sdk = PublisherSdkClient.Install(new PublisherSdkClient(profile));

    /// <summary>
    /// Evaluated on each enumeration, so it reflects the journal at the moment of the assertion.
    /// </summary>
    private IEnumerable<string> Toasts => sdk.Journal.Named("ShowToast").Select(e => e.Detail);

    /// <summary>
    /// Gives null when no dialog is stored and also when the stored object has been destroyed, so a
    /// leftover reference counts as closed.
    /// </summary>
    private Dialog? OpenDialog => DialogManager.Instance._dialog is { } open && EngineObject.IsAlive(open) ? open.GetComponent<Dialog>() : null;

    /// <summary>
    /// Clicks the centre of the button's image. The frame before gives a dialog opened in the same
    /// frame time to settle before its bounds are read; the frame after lets the click be handled.
    /// </summary>
    private void Press(Button? button)
    {
        Assert.NotNull(button);
        host.Step();
        host.Input.Click(PointerButton.Primary, button!.GetComponent<Image>()!.ScreenBounds.Center);
        host.Step();
    }

    /// <summary>
    /// Columns are the function, whether the Succeeding profile is used, and the exact toast. For
    /// the visitor check, false is the other valid answer and not an error.
    /// </summary>
    public static TheoryData<LoginType, bool, string> Toasted => new()
    {
        { LoginType.CHECKOUT_IF_VISITORS, true, "isVisitor : True" },
        { LoginType.CHECKOUT_IF_VISITORS, false, "isVisitor : False" },
        { LoginType.QUERY_ACCOUNT_INFO, true, """获取账号信息成功---,账号信息为 : {"level":12,"name":"老板"}""" },
        { LoginType.QUERY_ACCOUNT_INFO, false, "获取账号信息失败 errorCode = 3005, errorMessage = 查询失败" },
        { LoginType.UPDATE_ACCOUNT_NICKNAME, true, "更新昵称成功 nickname = 修理厂老板" },
        { LoginType.UPDATE_ACCOUNT_NICKNAME, false, "更新昵称失败 errorCode = 1001, errorMessage = x" },
        { LoginType.QUERY_DEVICE_PRIVACY_INFO, true, """获取设备隐私信息成功---,设备信息为 : {"oaid":"0000"}""" },
        { LoginType.QUERY_DEVICE_PRIVACY_INFO, false, "获取设备隐私信息失败 errorCode = 3009, errorMessage = 无权限" },
    };

    [Theory]
    [MemberData(nameof(Toasted))]
    public void Queries_and_updates_show_the_sdk_answer_as_one_toast(LoginType function, bool succeeds, string toast)
    {
        Install(succeeds ? Succeeding : Failing);

        LoginManager.Instance.FunctionDispatch(function);
        host.Step(4);

        Assert.Equal([toast], Toasts);
        // The same text must appear twice: once in the SDK journal, and as the text the presenter
        // currently shows.
        Assert.Equal(toast, ToastPresenter.Instance.CurrentText);
        Assert.Null(OpenDialog);
        // The visitor check also writes a log line, spelled without the spaces that the toast has
        // around the colon.
        if (function == LoginType.CHECKOUT_IF_VISITORS) Assert.True(host.Log.Contains(LogLevel.Information, "isVisitor:" + (succeeds ? "True" : "False")));
    }

    /// <summary>
    /// Columns are the function, dialog title, SDK operation, success and toast. In the last row
    /// the message a, line break, b must appear with a backslash and the letter n, keeping the
    /// toast on one line.
    /// </summary>
    public static TheoryData<LoginType, string, string, bool, string> Confirmed => new()
    {
        { LoginType.CLOSE_ACCOUNT, "确认要注销账号?", "CloseAccount", true, "注销账号成功 message = 账号已注销" },
        { LoginType.CLOSE_ACCOUNT, "确认要注销账号?", "CloseAccount", false, "注销账号失败 errorCode = 3007, errorMessage = 注销失败" },
        { LoginType.UNBIND_DOUYIN, "确认要解除绑定抖音账号?", "UnbindAccount", true, "解绑账号成功, 用户信息为 SdkUser { OpenId = lo***01, Nickname = 本地玩家 }" },
        { LoginType.UNBIND_DOUYIN, "确认要解除绑定抖音账号?", "UnbindAccount", false, "解绑账号失败 errorCode = 3008, errorMessage = 解绑失败" },
        { LoginType.CLOSE_DEVICE_INFO, "确认要注销设备信息?", "CloseDeviceInfo", true, "注销设备信息成功 message = 设备信息已注销" },
        { LoginType.CLOSE_DEVICE_INFO, "确认要注销设备信息?", "CloseDeviceInfo", false, "注销设备信息失败 errorCode = 3010, errorMessage = a\\nb" },
    };

    [Theory]
    [MemberData(nameof(Confirmed))]
    public void Irreversible_functions_ask_first_and_start_only_on_ok(LoginType function, string title, string operation, bool succeeds, string toast)
    {
        Install(succeeds ? Succeeding : Failing);

        LoginManager.Instance.FunctionDispatch(function);
        host.Step(3);
        // Held in a local so its title and OK button are read from the same dialog.
        var dialog = OpenDialog;
        Assert.NotNull(dialog);
        Assert.Equal(title, dialog!.Title!.Text);
        // Opening the dialog must not start the operation; pressing OK below is what adds it to
        // Calls.
        Assert.DoesNotContain(operation, sdk.Calls);

        Press(dialog.OKButton);
        host.Step(3);

        Assert.Single(sdk.Calls, operation);
        Assert.Equal([toast], Toasts);
        Assert.Null(OpenDialog);
    }

    [Theory]
    [InlineData(LoginType.CLOSE_ACCOUNT)]
    [InlineData(LoginType.UNBIND_DOUYIN)]
    [InlineData(LoginType.CLOSE_DEVICE_INFO)]
    public void Cancelling_the_confirmation_only_closes_it(LoginType function)
    {
        Install(Succeeding);
        LoginManager.Instance.FunctionDispatch(function);
        // Taken after the dialog was requested, so any call made on the way there is not blamed on
        // the cancel button.
        var calls = sdk.Calls.Count;

        Press(OpenDialog!.CanelButton);
        host.Step(5);

        Assert.Null(OpenDialog);
        Assert.Equal(calls, sdk.Calls.Count);
        Assert.Empty(Toasts);
    }

    [Theory]
    [InlineData(LoginType.LOGIN, "Login")]
    [InlineData(LoginType.SWITCH_ACCOUNT, "SwitchAccount")]
    [InlineData(LoginType.GUEST_ACCOUNT_BINDING, "BindGuestAccount")]
    public void Login_switch_and_binding_start_their_sdk_operation_and_report_through_the_login_callback(LoginType function, string operation)
    {
        Install(Succeeding);
        var entered = 0;
        // SDK start-up is not run here, so the test connects login success to loginCallback
        // itself, which is why SetLoginSuccessCallback comes first in the expected calls. The
        // lambda reads loginCallback when the answer arrives, so assigning it on the next line is
        // early enough.
        sdk.SetLoginSuccessCallback((_, _) => LoginManager.Instance.loginCallback?.Invoke());
        LoginManager.Instance.loginCallback = () => entered++;

        LoginManager.Instance.FunctionDispatch(function);
        host.Step(4);

        Assert.Equal(["SetLoginSuccessCallback", operation], sdk.Calls);
        Assert.Equal(1, entered);
        Assert.Empty(Toasts);
    }

    /// <summary>
    /// 0 and 11 lie directly outside the defined range of 1 to 10; the other two are a negative
    /// value and the largest int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_undefined_value_does_nothing(int value)
    {
        Install(Succeeding);

        LoginManager.Instance.FunctionDispatch((LoginType)value);
        host.Step(3);

        Assert.Empty(sdk.Calls);
        Assert.Null(OpenDialog);
        // Information lines are allowed, but a warning or error would fail the test.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
