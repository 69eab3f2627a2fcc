using Tidewharf.PublisherSdk;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// The last step of the load: the device real-name check either enters the game at once or shows the login panel,
/// from which the SDK's login success (through <see cref="LoginManager.loginCallback"/>) or real-name success enters it.
/// </summary>
public static class LoginGate
{
    /// <param name="sdk">The started (or failed) SDK.</param>
    /// <param name="loginSuc">Enters the game; also becomes the login manager's <see cref="LoginManager.loginCallback"/>.</param>
    /// <param name="hideOrShowPorgress">The loading screen's title-and-bar switch; false hides them.</param>
    /// <param name="showLoginPanel">Activates the login panel's scene object.</param>
    public static void Run(PublisherSdkClient sdk, Action loginSuc, Action<bool> hideOrShowPorgress, Action showLoginPanel)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(loginSuc);
        ArgumentNullException.ThrowIfNull(hideOrShowPorgress);
        ArgumentNullException.ThrowIfNull(showLoginPanel);

        LoginManager.Instance.loginCallback = loginSuc;
        sdk.CheckDeviceRealName(
            (verified, _) =>
            {
                if (verified)
                {
                    loginSuc();
                    return;
                }
                hideOrShowPorgress(false);
                showLoginPanel();
            },
            (_, _) =>
            {
                showLoginPanel();
                hideOrShowPorgress(false);
            });
    }
}
