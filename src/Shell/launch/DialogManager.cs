using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Interface;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Creates the confirmation dialog from the built-in template "Prefabs/Dialog" on the SDK's shared canvas when one is
/// asked for, and fills it in. While a dialog is open a new request reuses it (only the latest title and callbacks
/// count); after a button has closed it the next request makes a fresh one. A template that cannot be loaded or lacks
/// a widget is one error line naming what is missing, and no dialog. One instance for the run (the canvas-singleton
/// base keeps it across scene loads). Main thread only.
/// </summary>
public class DialogManager : CanvasSingleton<DialogManager>
{
    public const string TemplatePath = "Prefabs/Dialog";

    public SceneObject? _dialog;

    /// <summary>Shows <paramref name="title"/> with the two callbacks; nothing happens when the template is unusable.</summary>
    public void ShowDialog(string title, Action? okCallBack, Action? cancelCallBack) =>
        GetDialog()?.ShowDialog(title, okCallBack, cancelCallBack);

    private Dialog? GetDialog()
    {
        // A dialog a button has just closed is still there until the frame ends: a request made meanwhile (from its
        // own callback, or later in that frame) gets a fresh one instead of one about to vanish.
        if (IsAlive(_dialog) && _dialog!.GetComponent<Dialog>() is { } open && IsAlive(open) && !open.IsClosed) return open;
        _dialog = null;
        var instance = SdkTemplates.Instantiate(TemplatePath, Canvas.Transform);
        if (instance is null) return null;
        var dialog = instance.GetComponent<Dialog>();
        var missing = new List<string>();
        if (!IsAlive(dialog)) missing.Add(nameof(Dialog));
        else
        {
            if (!IsAlive(dialog!.Title)) missing.Add(nameof(Dialog.Title));
            if (!IsAlive(dialog.OKButton)) missing.Add(nameof(Dialog.OKButton));
            if (!IsAlive(dialog.CanelButton)) missing.Add(nameof(Dialog.CanelButton));
        }
        if (missing.Count > 0)
        {
            Log.Error($"DialogManager: the template \"{TemplatePath}\" lacks {string.Join(", ", missing)}; no dialog is shown.");
            DestroyImmediate(instance);
            return null;
        }
        _dialog = instance;
        return dialog;
    }
}
