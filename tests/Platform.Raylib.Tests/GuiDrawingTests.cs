using Tidewharf.Platform.Core;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Raylib.Tests;

[Collection(DisplayCollection.Name)]
public sealed class GuiDrawingTests
{
    /// <summary>A debug window with a label and a button, at a fixed place (GUI space: origin top-left).</summary>
    private sealed class DebugPanel : GuiBehaviour
    {
        private readonly GuiStyle big = new() { FontSize = 28, TextColor = Color.Yellow };

        public override void OnGui(GuiContext gui) => gui.Window(7, new Rect(20, 20, 300, 160), _ =>
        {
            gui.Label("FPS 60 帧率", big);
            gui.Button("Clear");
        }, "Log");
    }

    [Fact]
    public void The_immediate_gui_draws_its_window_text_and_button_on_top()
    {
        using var frame = WindowHarness.Render(world =>
        {
            new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = new Color(0f, 0f, 0.4f);
            new SceneObject("panel").AddComponent<DebugPanel>();
        });
        var capture = frame.Capture;
        var top = WindowHarness.Height - 20;
        // The window's body (dark grey, not the blue background) under its title bar, and beside it the background.
        capture.AssertShare(250, top - 150, 60, 20, c => c.B < 60 && c.R is > 20 and < 60, 0.9, "the window body");
        capture.AssertShare(340, top - 150, 60, 20, c => c.B > 80 && c.R < 20, 0.95, "the background right of the window");
        capture.AssertShare(26, WindowHarness.Height - 68, 200, 28, c => c.R > 150 && c.G > 150 && c.B < 80, 0.05, "yellow label glyphs");
    }
}
