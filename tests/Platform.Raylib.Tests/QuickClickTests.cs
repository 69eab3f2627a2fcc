using System.Runtime.InteropServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Raylib.Tests;

/// <summary>
/// Clicks made through the X server's test extension, as a touchpad tap or a desktop automation tool makes them: a
/// press and its release sent together land between two frames and must still click the button under the pointer.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QuickClickTests
{
    /// <summary>Moves the real pointer over the window's centre, then presses and releases at the frames given.</summary>
    private sealed class Clicker : Behaviour
    {
        public int PressFrame;
        public int ReleaseFrame;

        public override void OnTick()
        {
            var frame = Time.FrameCount;
            if (frame == 2)
            {
                var position = Raylib_cs.Raylib.GetWindowPosition();
                XTest.Move((int)position.X + Raylib_cs.Raylib.GetScreenWidth() / 2, (int)position.Y + Raylib_cs.Raylib.GetScreenHeight() / 2);
            }
            if (frame == PressFrame) XTest.Button(press: true);
            if (frame == ReleaseFrame) XTest.Button(press: false);
        }
    }

    [Theory]
    [InlineData(5, 5)]   // press and release between the same two frames
    [InlineData(5, 8)]   // held over three frames
    public void A_click_on_a_button_clicks_it_once_however_quick(int pressFrame, int releaseFrame)
    {
        var clicks = 0;
        using var frame = WindowHarness.Render(world =>
        {
            new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = RectTransform.Create("canvas");
            canvas.SceneObject.AddComponent<Canvas>();
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
            var rect = RectTransform.Create("button", canvas);
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
            rect.SceneObject.AddComponent<Image>();
            rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var clicker = canvas.SceneObject.AddComponent<Clicker>();
            (clicker.PressFrame, clicker.ReleaseFrame) = (pressFrame, releaseFrame);
        }, frames: 14);
        frame.Capture.AssertShare(20, 20, 600, 360, c => c.R > 200 && c.G > 200 && c.B > 200, 0.95, "the light button filling the window");
        Assert.Equal(1, clicks);
    }

    private static class XTest
    {
        private static readonly IntPtr Display = XOpenDisplay(IntPtr.Zero);

        public static void Move(int x, int y)
        {
            XTestFakeMotionEvent(Display, -1, x, y, 0);
            XFlush(Display);
        }

        public static void Button(bool press)
        {
            XTestFakeButtonEvent(Display, 1, press ? 1 : 0, 0);
            XFlush(Display);
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
