using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Shell.Services;

namespace Tidewharf.EndToEnd.Tests.Visual;

[Collection(DisplayCollection.Name)]
public sealed class DebugWindowDrawingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_log_window_shows_its_buttons_title_and_collected_messages(int width, int height)
    {
        DebugManager.DebugInfo = false;
        DebugManager.DebugCount = 0;
        DebugManager.errorInfoList.Clear();
        try
        {
            using var frame = WindowHarness.Render(world =>
            {
                new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = new Color(0f, 0f, 0.4f);
                world.Application.Platform = PlatformKind.Android;
                for (var i = 0; i < 60; i++) Debugger.Log($"message {i}: 车辆已进入洗车房");
                DebugManager.Switch(); // shows the window with the count as its only line…
                for (var i = 0; i < 60; i++) Debugger.LogError($"error {i}: the paint booth ran out of paint"); // …then more arrive
                new SceneObject("debug").AddComponent<DebugManager>();
            }, width, height);
            var capture = frame.Capture;
            // GUI rectangles are top-left based; the capture counts from the bottom.
            // The window body (grey, not the blue background) right of its left edge at x = 80, below its title bar.
            capture.AssertShare(700, height - 300, 60, 40, c => c.B < 90 && c.R is > 20 and < 90, 0.8, "the window body");
            capture.AssertShare(20, height - 300, 40, 40, c => c.B > 80 && c.R < 20, 0.95, "the background left of the window");
            // The two buttons under the 40-pixel gap, at the top left: lighter than the background.
            capture.AssertShare(2, height - 62, 20, 18, c => c.R > 40 && c.G > 40, 0.6, "the ShowError button");
            // Light message text inside the scroll view.
            capture.AssertShare(100, height - 200, 300, 120, c => c.R > 150 && c.G > 150 && c.B > 150, 0.01, "message glyphs");
            // The always-shown vertical scroll bar at the right of the 800-pixel scroll view: its thumb at the top.
            capture.AssertShare(80 + 6 + 800 - 16 + 3, height - 120, 10, 70, c => c.R > 90 && Math.Abs(c.R - c.B) < 40, 0.9, "the vertical scroll thumb");
        }
        finally
        {
            DebugManager.DebugInfo = false;
            DebugManager.errorInfoList.Clear();
        }
    }
}
