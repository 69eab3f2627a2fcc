using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// The login panel shown when the device is not real-name verified; its one button starts the login. One click
/// starts one login: the SDK's failure callback starts the next attempt by itself and a success hides the panel, so
/// further clicks (a double click lands before the SDK's box covers the button) are ignored until the panel is shown
/// again; each would start a login chain of its own.
/// </summary>
public class LoginUI : Behaviour
{
    public Button? OneKeyLoginBtn;

    private bool loginStarted;

    public override void OnCreate()
    {
        if (!IsAlive(OneKeyLoginBtn))
        {
            Log.Error($"LoginUI on \"{SceneObject.Name}\": OneKeyLoginBtn is not set; the panel cannot start a login.");
            return;
        }
        OneKeyLoginBtn!.OnClick.AddListener(OneKeyLogin);
    }

    public override void OnEnable() => loginStarted = false;

    private void OneKeyLogin()
    {
        if (loginStarted) return;
        loginStarted = true;
        LoginManager.Instance.FunctionDispatch(LoginType.LOGIN);
    }
}
