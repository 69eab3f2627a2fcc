/*
 * Exercises the confirmation dialog from request to removal in a headless world. Tests ask
 * DialogManager for a dialog, fetch the live one through OpenDialog and click its buttons with
 * simulated pointer input in Press. The callbacks append to the shared list ran, whose content and
 * order show which of them were called. The last test swaps the data path for a folder with a
 * damaged template.
 */
using System.Text.Json.Nodes;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class DialogTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly List<string> ran = [];

    public DialogTests()
    {
        // The dialog template is found below this path, in BuiltinResources/Prefabs.
        host.World.Application.DataPath = AppContext.BaseDirectory;
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        // The template names its components by full type name, so they are registered before any
        // test shows a dialog.
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
    }

    public void Dispose() => host.Dispose();

    private Dialog OpenDialog()
    {
        var dialog = DialogManager.Instance._dialog?.GetComponent<Dialog>();
        Assert.NotNull(dialog);
        return dialog!;
    }

    private void Press(Button? button)
    {
        // One step runs before the button's screen bounds are read, and another after the click so
        // that the input gets handled.
        host.Step();
        var bounds = button!.GetComponent<Image>()!.ScreenBounds;
        host.Input.Click(PointerButton.Primary, bounds.Center);
        host.Step();
    }

    [Fact]
    public void A_button_runs_its_own_callback_first_and_then_removes_the_whole_dialog()
    {
        DialogManager.Instance.ShowDialog("确认要注销账号?", () => ran.Add("ok"), () => ran.Add("cancel"));
        var dialog = OpenDialog();
        Assert.Equal("确认要注销账号?", dialog.Title!.Text);
        Assert.Same(DialogManager.Instance.Canvas.Transform, dialog.Transform.Parent);

        Press(dialog.CanelButton);

        Assert.Equal(["cancel"], ran);
        // The check is on the scene object, so the dialog has to be gone with all its widgets, not
        // merely its component.
        Assert.False(EngineObject.IsAlive(dialog.SceneObject));
    }

    [Fact]
    public void Ok_with_no_callback_only_closes_and_the_next_request_makes_a_fresh_dialog()
    {
        // A null callback is allowed: the button still closes the dialog, and the other button's
        // callback must not run in its place.
        DialogManager.Instance.ShowDialog("first", null, () => ran.Add("cancel"));
        var first = OpenDialog();
        Press(first.OKButton);
        Assert.Empty(ran);
        Assert.False(EngineObject.IsAlive(first));

        DialogManager.Instance.ShowDialog("second", () => ran.Add("ok"), null);
        var second = OpenDialog();
        Assert.NotSame(first, second);
        Assert.Equal("second", second.Title!.Text);
    }

    [Fact]
    public void A_request_while_a_dialog_is_open_reuses_it_and_only_the_latest_callbacks_run()
    {
        DialogManager.Instance.ShowDialog("one", () => ran.Add("ok one"), () => ran.Add("cancel one"));
        var dialog = OpenDialog();
        // The second request changes the title and replaces both callbacks on the same instance,
        // so "ok one" and "cancel one" can no longer run.
        DialogManager.Instance.ShowDialog("two", () => ran.Add("ok two"), () => ran.Add("cancel two"));

        Assert.Same(dialog, OpenDialog());
        Assert.Single(host.World.FindObjectsOfType<Dialog>());
        Assert.Equal("two", dialog.Title!.Text);
        Press(dialog.OKButton);
        // A second press in the same life of the dialog does nothing.
        dialog.CanelButton!.OnClick.Invoke();
        host.Step();
        Assert.Equal(["ok two"], ran);
    }

    /// <summary>
    /// The new request comes either from inside the cancel callback (true) or from another
    /// component's tick once the dialog reports itself closed (false). Both happen before the old
    /// dialog's frame is over, and the new request must not be given the closing instance.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_in_the_frame_a_button_closed_the_dialog_shows_a_fresh_one(bool fromTheCallback)
    {
        void Again() => DialogManager.Instance.ShowDialog("again", () => ran.Add("ok again"), null);
        DialogManager.Instance.ShowDialog("first", null, fromTheCallback ? Again : () => ran.Add("cancel"));
        var first = OpenDialog();
        host.Step();
        var bounds = first.CanelButton!.GetComponent<Image>()!.ScreenBounds;
        host.Input.Click(PointerButton.Primary, bounds.Center);
        // The click is handled in the interface events of this frame; a tick of the same frame asks again.
        var asker = new SceneObject("asker").AddComponent<FrameAction>();
        // IsClosed stays true after closing, so this flag limits the tick to a single request.
        var asked = false;
        if (!fromTheCallback) asker.Run = () => { if (first.IsClosed && !asked) { asked = true; Again(); } };
        host.Step(2);

        // After two steps exactly one dialog may exist: the old one is gone and the new one was
        // not removed along with it.
        var dialog = Assert.Single(host.World.FindObjectsOfType<Dialog>());
        Assert.NotSame(first, dialog);
        Assert.Equal("again", dialog.Title!.Text);
        Press(dialog.OKButton);
        // Contains is used because in the false case the list already holds "cancel" from the
        // first dialog.
        Assert.Contains("ok again", ran);
    }

    /// <summary>Runs an action in every tick.</summary>
    private sealed class FrameAction : Behaviour
    {
        public Action? Run;

        public override void OnTick() => Run?.Invoke();
    }

    /// <summary>
    /// A field name removes that one reference from the template's Dialog component; the empty
    /// string removes the component as a whole.
    /// </summary>
    [Theory]
    [InlineData("CanelButton", "lacks CanelButton")]
    [InlineData("Title", "lacks Title")]
    [InlineData("", "lacks Dialog")]
    public void A_template_missing_a_widget_is_one_error_line_and_no_dialog(string removedField, string expected)
    {
        // The real template is the starting point, so each case differs from a working one in a
        // single removal. The edited copy goes into the host's data directory and the source file
        // stays untouched.
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Prefabs", "Dialog.template")))!;
        var components = document["objects"]![0]!["components"]!.AsArray();
        var dialogComponent = components.Single(c => (string?)c!["type"] == typeof(Dialog).FullName)!;
        if (removedField.Length > 0) dialogComponent["fields"]!.AsObject().Remove(removedField);
        else components.Remove(dialogComponent);
        var folder = Path.Combine(host.DataDirectory, "broken");
        Directory.CreateDirectory(Path.Combine(folder, "BuiltinResources", "Prefabs"));
        File.WriteAllText(Path.Combine(folder, "BuiltinResources", "Prefabs", "Dialog.template"), document.ToJsonString());
        host.World.Application.DataPath = folder;

        DialogManager.Instance.ShowDialog("x", () => ran.Add("ok"), null);
        host.Step(2);

        // Exactly one error is expected even though two more frames ran, and it has to name both
        // the missing piece and the template.
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("Prefabs/Dialog", error.Message, StringComparison.Ordinal);
        Assert.Empty(host.World.FindObjectsOfType<Dialog>());
        // The manager must not hold on to a half-built dialog, or a later request would try to
        // reuse it.
        Assert.Null(DialogManager.Instance._dialog);
        Assert.Empty(ran);
    }
}
