using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// A confirmation dialog: one title line, an OK and a cancel button. A button runs its callback (when set) and then
/// destroys the dialog's whole scene object; after the first press the other button does nothing. The widgets are
/// set on the template ("Prefabs/Dialog").
/// </summary>
public class Dialog : Behaviour
{
    public TextLabel? Title;
    public Button? OKButton;
    public Button? CanelButton;
    private Action? _okCallBack;
    private Action? _cancelCallBack;
    private bool closed;

    /// <summary>True once a button has closed the dialog (its object goes at the end of that frame).</summary>
    public bool IsClosed => closed;

    public override void OnCreate()
    {
        // A template without its buttons is reported and removed by the dialog manager.
        if (IsAlive(OKButton)) OKButton!.OnClick.AddListener(() => Close(_okCallBack));
        if (IsAlive(CanelButton)) CanelButton!.OnClick.AddListener(() => Close(_cancelCallBack));
    }

    /// <summary>Stores both callbacks (replacing earlier ones) and shows <paramref name="title"/>.</summary>
    public void ShowDialog(string title, Action? okCallBack, Action? cancelCallBack)
    {
        _okCallBack = okCallBack;
        _cancelCallBack = cancelCallBack;
        if (IsAlive(Title)) Title!.Text = title;
    }

    private void Close(Action? callback)
    {
        if (closed) return;
        closed = true;
        try
        {
            callback?.Invoke();
        }
        finally
        {
            Destroy(SceneObject);
        }
    }
}
