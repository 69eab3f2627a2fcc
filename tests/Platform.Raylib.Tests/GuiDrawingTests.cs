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

    /// <summary>A label of fixed width in the automatic layout, with text far longer than that width.</summary>
    private sealed class LongLabel : GuiBehaviour
    {
        public override void OnGui(GuiContext gui)
        {
            gui.Label(string.Concat(Enumerable.Repeat("the paint booth ran out of paint ", 40)), GuiOption.Width(300f));
            gui.Label("NEXT");
        }
    }

    [Fact]
    public void A_wrapped_label_is_drawn_on_the_lines_the_layout_made_room_for()
    {
        using var frame = WindowHarness.Render(world =>
        {
            new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = new Color(0f, 0f, 0.4f);
            new SceneObject("panel").AddComponent<LongLabel>();
        });
        var capture = frame.Capture;
        static bool Glyph(Raylib_cs.Color c) => c.R > 150 && c.G > 150 && c.B > 150;
        var height = WindowHarness.Height;
        // Lines three to six of the label (GUI y 40 to 100 from the top), inside its 300 pixels.
        capture.AssertShare(4, height - 100, 290, 60, Glyph, 0.03, "the label's later lines");
        // Nothing runs on past the label's width.
        capture.AssertShare(320, height - 60, 300, 60, c => !Glyph(c), 1.0, "the background right of the label");
    }
}
