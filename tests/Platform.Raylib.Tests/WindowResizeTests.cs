using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.TestSupport;
using Color = Raylib_cs.Color;

namespace Tidewharf.Platform.Raylib.Tests;

/// <summary>
/// The sample's garage screen in a window that is resized while it runs (as a player drags or maximises it): the
/// canvas scaler, the bars anchored to the screen's edges and the camera follow the new size in the first frame
/// drawn at it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowResizeTests
{
    private const int ResizeFrame = 4;

    /// <summary>Asks the window for a new size in one frame's tick; the window library applies it at that frame's end.</summary>
    private sealed class Resizer : Behaviour
    {
        public int Width;
        public int Height;

        public override void OnTick()
        {
            if (Time.FrameCount == ResizeFrame) Raylib_cs.Raylib.SetWindowSize(Width, Height);
        }
    }

    /// <summary>The camera clears to pure green, a colour nothing on the screen uses.</summary>
    private static bool Background(Color c) => c.G > 200 && c.R < 60 && c.B < 60;

    private static bool Covered(Color c) => !Background(c);

    private static bool ServiceBlue(Color c) => Capture.Close(c, new Color(64, 153, 242, 255), 12);

    private static bool MoneyYellow(Color c) => c.R > 200 && c.G > 200 && c.B < 90;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_garage_screen_follows_a_resize_in_the_first_frame_at_the_new_size(int width, int height)
    {
        var template = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "game", "AssetsPackage", "Prefabs", "GarageScreen.template"));
        using var frame = WindowHarness.Render(world =>
        {
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = new Platform.Mathematics.Color(0f, 1f, 0f);
            var resizer = camera.SceneObject.AddComponent<Resizer>();
            (resizer.Width, resizer.Height) = (width, height);
            var screen = AssetTemplate.Parse(template, "Prefabs/GarageScreen.template").Instantiate();
            // The script fills the figures in; the template leaves them empty.
            screen.Transform.Find("TopBar/Money")!.SceneObject.GetComponent<Platform.UI.TextLabel>()!.Text = "Money: 1,000";
        }, frames: ResizeFrame + 1, resizable: true, width: 1280, height: 720);
        var capture = frame.Capture;
        Assert.Equal((width, height), (capture.Width, capture.Height));
        Assert.Equal((width, height), (frame.World.Screen.Width, frame.World.Screen.Height));

        // The canvas keeps the reference width (1280 units): one unit is width / 1280 pixels.
        var unit = width / 1280f;
        int Px(float units) => (int)(units * unit);
        // The top bar along the top edge over the whole width, the money figure inside it at the right.
        capture.AssertShare(Px(640), height - Px(80), Px(40), Px(70), Covered, 0.99, "the top bar at the top edge");
        capture.AssertShare(width - Px(25), height - Px(80), Px(20), Px(70), Covered, 0.99, "the top bar reaching the right edge");
        capture.AssertShare(Px(100), Px(160), width - Px(200), height - Px(300), Background, 0.99, "the open middle between the bars");
        capture.AssertShare(width - Px(200), height - Px(45), Px(170), Px(40), MoneyYellow, 0.03, "the money figure at the right of the top bar");
        // The bottom bar along the bottom edge, the service button at its left, the slider reaching the right.
        capture.AssertShare(Px(50), Px(28), Px(45), Px(54), ServiceBlue, 0.95, "the service button at the bottom left");
        capture.AssertShare(width - Px(25), Px(5), Px(20), Px(100), Covered, 0.99, "the bottom bar reaching the right edge");
        capture.AssertShare(width - Px(340), Px(42), Px(60), Px(26), c => c.G > 150 && c.R > 50, 0.95, "the slider's green fill at the bottom right");
    }
}
