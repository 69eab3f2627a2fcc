/*
 * Checks what SdkStartup.InitSDK registers on the publisher SDK and how the registered handlers
 * behave once a login answers. Tests install a client with a scripted profile, run InitSDK, send
 * LOGIN through LoginManager and step frames until the reports have arrived. They then compare the
 * SDK's call list or the host's log. The loginCallback on the shared LoginManager is cleared
 * before and after each test.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Channel;

public sealed class SdkStartupTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public SdkStartupTests() => LoginManager.Instance.loginCallback = null;

    public void Dispose()
    {
        LoginManager.Instance.loginCallback = null;
        host.Dispose();
    }

    [Fact]
    public void InitSDK_registers_the_global_callbacks_in_order_and_then_starts_the_sdk()
    {
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default));
        SdkStartup.InitSDK(sdk, () => { }, () => { });

        // Compared before a frame is stepped, so the list holds just what InitSDK does during the
        // call. Start must come last: an answer to a start made earlier could arrive before its
        // callback was registered.
        Assert.Equal(
            [
                "SetDeepLinkMessageCallback", "SetAbConfigListener", "SetRealNameFailureCallback", "SetRealNameSuccessCallback",
                "SetAntiAddictionCallback", "SetLoginSuccessCallback", "SetLoginFailureCallback", "SetLoginBoxCallback", "Start",
            ],
            sdk.Calls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_anti_addiction_notice_already_shown_is_logged_once(bool noticeShown, int expectedLines)
    {
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default with
        {
            AntiAddiction = new AntiAddictionProfile { RemainingSeconds = 600, NoticeShown = noticeShown },
        }));
        var entered = 0;
        SdkStartup.InitSDK(sdk, () => { }, () => { });
        // No handler is set on the SDK here: the one InitSDK registered invokes this callback, so
        // a count of one shows that the login answered.
        LoginManager.Instance.loginCallback = () => entered++;

        LoginManager.Instance.FunctionDispatch(LoginType.LOGIN);
        host.Step(10);

        Assert.Equal(1, entered); // the login and with it the anti-addiction report have arrived
        // Both rows report 600 seconds remaining and differ in NoticeShown alone, so that flag
        // decides whether the line is logged.
        Assert.Equal(expectedLines, host.Log.Entries.Count(e => e.Message == "防沉迷弹窗已自动弹出，游戏可关闭应用" && e.Level == LogLevel.Information));
    }

    [Fact]
    public void The_stored_open_id_is_never_logged_in_full()
    {
        const string openId = "7d1e5c0a-secret-open-id-42";
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default with { Login = new LoginProfile { OpenId = openId } }));
        SdkStartup.InitSDK(sdk, () => { }, () => { });

        LoginManager.Instance.FunctionDispatch(LoginType.LOGIN);
        host.Step(5);

        Assert.Equal(openId, sdk.OpenId);
        // The logged form keeps the first two and last two characters, 7d and 42, with three
        // asterisks between them. The search below looks for a word from the middle of the id in
        // the whole log.
        Assert.True(host.Log.Contains(LogLevel.Information, "open id stored: 7d***42"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void FunctionDispatch_outside_one_to_ten_does_nothing(int value)
    {
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default));
        // InitSDK is not run, so the call list starts empty; clearing the log removes anything
        // written while the client was installed.
        host.Log.Clear();

        LoginManager.Instance.FunctionDispatch((LoginType)value);
        host.Step(3);

        Assert.Empty(sdk.Calls);
        // Not even an information line is accepted for an undefined value.
        Assert.Empty(host.Log.Entries);
    }
}
