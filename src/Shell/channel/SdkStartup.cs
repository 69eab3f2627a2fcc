using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// The publisher SDK's start-up as the launch controller runs it: the global callbacks are registered in a fixed
/// order and then the SDK is started. The launch controller hands in what acts on itself: entering the game and
/// recording a successful start.
/// </summary>
public static class SdkStartup
{
    public const string AntiAddictionNoticeShownLog = "防沉迷弹窗已自动弹出，游戏可关闭应用";

    /// <param name="sdk">The SDK to start.</param>
    /// <param name="loginSuc">Enters the game; run on every real-name success.</param>
    /// <param name="onStarted">Runs when the start has succeeded (the launch controller sets its started flag).</param>
    public static void InitSDK(PublisherSdkClient sdk, Action loginSuc, Action onStarted)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(loginSuc);
        ArgumentNullException.ThrowIfNull(onStarted);

        // Deep links, A/B configuration, real-name failures and the login box need nothing from the shell.
        sdk.SetDeepLinkMessageCallback(_ => { });
        sdk.SetAbConfigListener((_, _) => { });
        sdk.SetRealNameFailureCallback((_, _) => { });
        sdk.SetRealNameSuccessCallback(_ => loginSuc());
        sdk.SetAntiAddictionCallback(result =>
        {
            // The SDK's own notice governs what the player can do; the shell only notes that it appeared.
            if (result.NoticeShown) Log.Info(AntiAddictionNoticeShownLog);
        });
        sdk.SetLoginSuccessCallback((user, _) =>
        {
            LoginManager.Instance.loginCallback?.Invoke();
            sdk.SetOpenId(user.OpenId);
        });
        // A failed login starts the normal login again at once, as often as it fails.
        sdk.SetLoginFailureCallback((_, _, _) => LoginManager.Instance.FunctionDispatch(LoginType.LOGIN));
        sdk.SetLoginBoxCallback(() => { });
        sdk.Start(_ => onStarted(), (_, _) => { });
    }
}
