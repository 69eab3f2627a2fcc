using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// The one entry point for the publisher SDK's account functions, and the holder of <see cref="loginCallback"/>,
/// the action that enters the game once a login has succeeded. Results are shown as toasts; the irreversible
/// functions (closing the account, unbinding the linked account, deleting the device information) are confirmed in a
/// dialog first and start only on OK. Main thread only.
/// </summary>
public class LoginManager
{
    public const string CloseAccountTitle = "确认要注销账号?";
    public const string UnbindTitle = "确认要解除绑定抖音账号?";
    public const string CloseDeviceInfoTitle = "确认要注销设备信息?";

    private static LoginManager? _Instance;

    /// <summary>Enters the game after a successful login; empty until the login gate sets it.</summary>
    public Action? loginCallback;

    /// <summary>The instance, created on first use (no lock: main thread only).</summary>
    public static LoginManager Instance => _Instance ??= new LoginManager();

    /// <summary>
    /// Runs the account function of <paramref name="loginType"/> on the installed SDK. The login, the switch and the
    /// binding report through the SDK's global login callbacks; the queries and updates through toasts. Values
    /// outside 1 to 10 do nothing.
    /// </summary>
    public void FunctionDispatch(LoginType loginType)
    {
        if (loginType is < LoginType.LOGIN or > LoginType.CLOSE_DEVICE_INFO) return;
        var sdk = PublisherSdkClient.Current;
        switch (loginType)
        {
            case LoginType.LOGIN:
                sdk.Login();
                break;
            case LoginType.SWITCH_ACCOUNT:
                sdk.SwitchAccount();
                break;
            case LoginType.GUEST_ACCOUNT_BINDING:
                sdk.BindGuestAccount();
                break;
            case LoginType.CHECKOUT_IF_VISITORS:
                var isVisitor = sdk.IsVisitor();
                Log.Info("isVisitor:" + isVisitor);
                sdk.ShowToast("isVisitor : " + isVisitor);
                break;
            case LoginType.QUERY_ACCOUNT_INFO:
                sdk.QueryAccountInfo(
                    info => sdk.ShowToast("获取账号信息成功---,账号信息为 : " + SdkInfo.ToJson(info)),
                    (code, message) => sdk.ShowToast(Failure("获取账号信息失败 errorCode = {0}, errorMessage = {1}", code, message)));
                break;
            case LoginType.UPDATE_ACCOUNT_NICKNAME:
                sdk.UpdateNickname(
                    nickname => sdk.ShowToast("更新昵称成功 nickname = " + nickname),
                    (code, message) => sdk.ShowToast(Failure("更新昵称失败 errorCode = {0}, errorMessage = {1}", code, message)));
                break;
            case LoginType.CLOSE_ACCOUNT:
                DialogManager.Instance.ShowDialog(CloseAccountTitle, () => sdk.CloseAccount(
                    message => sdk.ShowToast("注销账号成功 message = " + message),
                    (code, message) => sdk.ShowToast(Failure("注销账号失败 errorCode = {0}, errorMessage = {1}", code, message))), null);
                break;
            case LoginType.UNBIND_DOUYIN:
                DialogManager.Instance.ShowDialog(UnbindTitle, () => sdk.UnbindAccount(
                    user => sdk.ShowToast(string.Format(CultureInfo.InvariantCulture, "解绑账号成功, 用户信息为 {0}", user)),
                    (code, message) => sdk.ShowToast(Failure("解绑账号失败 errorCode = {0}, errorMessage = {1}", code, message))), null);
                break;
            case LoginType.QUERY_DEVICE_PRIVACY_INFO:
                sdk.QueryDevicePrivacyInfo(
                    info => sdk.ShowToast("获取设备隐私信息成功---,设备信息为 : " + SdkInfo.ToJson(info)),
                    (code, message) => sdk.ShowToast(Failure("获取设备隐私信息失败 errorCode = {0}, errorMessage = {1}", code, message)));
                break;
            case LoginType.CLOSE_DEVICE_INFO:
                DialogManager.Instance.ShowDialog(CloseDeviceInfoTitle, () => sdk.CloseDeviceInfo(
                    message => sdk.ShowToast("注销设备信息成功 message = " + message),
                    (code, message) => sdk.ShowToast(Failure("注销设备信息失败 errorCode = {0}, errorMessage = {1}", code, message))), null);
                break;
        }
    }

    private static string Failure(string format, int code, string message) => string.Format(CultureInfo.InvariantCulture, format, code, message);
}
