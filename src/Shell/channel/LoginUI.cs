using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Channel;

/// <summary>The login panel shown when the device is not real-name verified; its one button starts the login.</summary>
public class LoginUI : Behaviour
{
    public Button? OneKeyLoginBtn;

    public override void OnCreate()
    {
        if (!IsAlive(OneKeyLoginBtn))
        {
            Log.Error($"LoginUI on \"{SceneObject.Name}\": OneKeyLoginBtn is not set; the panel cannot start a login.");
            return;
        }
        OneKeyLoginBtn!.OnClick.AddListener(OneKeyLogin);
    }

    private void OneKeyLogin() => LoginManager.Instance.FunctionDispatch(LoginType.LOGIN);
}
