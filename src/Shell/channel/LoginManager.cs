using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// The one entry point for the publisher SDK's account functions, and the holder of <see cref="loginCallback"/>,
/// the action that enters the game once a login has succeeded. Main thread only.
/// </summary>
public class LoginManager
{
    private static LoginManager? _Instance;

    /// <summary>Enters the game after a successful login; empty until the login gate sets it.</summary>
    public Action? loginCallback;

    /// <summary>The instance, created on first use (no lock: main thread only).</summary>
    public static LoginManager Instance => _Instance ??= new LoginManager();

    /// <summary>
    /// Runs the account function of <paramref name="loginType"/> on the installed SDK. <see cref="LoginType.LOGIN"/>
    /// starts the normal login, whose result arrives through the SDK's global login callbacks. Values outside 1 to 10
    /// do nothing.
    /// </summary>
    public void FunctionDispatch(LoginType loginType)
    {
        switch (loginType)
        {
            case LoginType.LOGIN:
                PublisherSdkClient.Current.Login();
                break;
            case >= LoginType.SWITCH_ACCOUNT and <= LoginType.CLOSE_DEVICE_INFO:
                // Account switch, binding, the queries and the confirmed operations come with the SDK's account functions.
                Log.Warning($"LoginManager.FunctionDispatch({loginType}): this account function is not available in this build.");
                break;
        }
    }
}
