/*
 * Renders two green buttons under a translucent guide mask and compares sampled areas with the
 * colours that blending should give. The Render callback builds the scene, steps one frame for the
 * layout and only then starts the guide; the capture is judged afterwards. The same numbers serve
 * as canvas units when building and as pixels when sampling, both counted from the bottom left.
 * Each data row pairs one hole shape with its own window size.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Color = Tidewharf.Platform.Mathematics.Color;
using Image = Tidewharf.Platform.UI.Image;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>The tutorial's guide mask in a real window: the screen darkened except for a hole around one button.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GuideMaskWindowTests
{
    private static readonly Color Background = new(0f, 0f, 0.4f);

    [Theory]
    [InlineData(GuideType.Rect, 640, 400)]
    [InlineData(GuideType.Circle, 800, 600)]
    public void The_mask_darkens_everything_but_the_button_it_guides_to(GuideType type, int width, int height)
    {
        const float X = 120, Y = 80, W = 160, H = 60;
        using var frame = WindowHarness.Render(world =>
        {
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = Background;
            var canvasRect = RectTransform.Create("canvas");
            var canvas = canvasRect.SceneObject.AddComponent<Canvas>();
            // Same row and size as the guided button but 260 further right, x 380 to 540, so it
            // lies outside either hole and must come out darkened.
            var other = RectTransform.Create("other", canvasRect, new Platform.Mathematics.Rect(X + 260, Y, W, H));
            other.SceneObject.AddComponent<Image>().Color = Color.Green;
            var button = RectTransform.Create("button", canvasRect, new Platform.Mathematics.Rect(X, Y, W, H));
            button.SceneObject.AddComponent<Image>().Color = Color.Green;
            button.SceneObject.AddComponent<Button>();

            // Created after both buttons so that it covers them; the stretched anchors with a zero
            // size delta make it fill the canvas at either window size.
            var mask = RectTransform.Create("mask", canvasRect);
            mask.AnchorMin = Vector2.Zero;
            mask.AnchorMax = Vector2.One;
            mask.SizeDelta = Vector2.Zero;
            // Stays inactive while the components and both materials are attached, so activation
            // finds the guide fully set up.
            mask.SceneObject.SetActive(false);
            mask.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
            mask.SceneObject.AddComponent<RectGuide>();
            mask.SceneObject.AddComponent<CircleGuide>();
            var guide = mask.SceneObject.AddComponent<GuideController>();
            guide.rectMat = new Material("UI/GuideMaskRect");
            guide.circleMat = new Material("UI/GuideMaskCircle");
            mask.SceneObject.SetActive(true);
            world.Frame(1.0 / 60.0); // lays the canvas out at the window's size before the guide measures the button
            guide.Guide(canvas, button, type);
        }, width, height, testName: $"GuideMask_{type}_{width}x{height}");
        var capture = frame.Capture;

        static bool Green(Raylib_cs.Color c) => c.G > 200 && c.R < 30;
        // The black mask's alpha of 0.75 lets a quarter through: 255 * 0.25 is about 64.
        static bool DarkGreen(Raylib_cs.Color c) => c.G is > 45 and < 80 && c.R < 10;
        // The background's blue of 102 falls to about 26 under the mask.
        static bool DarkBackground(Raylib_cs.Color c) => c.R < 10 && c.G < 10 && c.B is > 15 and < 40;
        // The inner part of the button shows as drawn (a circle's hole covers its corners too).
        capture.AssertShare((int)(X + 50), (int)(Y + 15), (int)(W - 100), (int)(H - 30), Green, 0.95, "the guided button, uncovered");
        capture.AssertShare((int)(X + 270), (int)(Y + 10), (int)(W - 20), (int)(H - 20), DarkGreen, 0.95, "the other button, darkened");
        capture.AssertShare(20, height - 60, width - 40, 40, DarkBackground, 0.95, "the darkened background far from the hole");
        static bool ClearBackground(Raylib_cs.Color c) => c.R < 20 && c.G < 20 && c.B is > 80 and < 125;
        // This spot tells the shapes apart. The button's centre is (200, 110) and its top is y
        // 140. A circle through its corners has a radius of about 85, so the patch at y 145 to
        // 160, at most 51 from the centre, is inside it; the rectangular hole ends below the strip
        // at y 150 to 170.
        if (type == GuideType.Rect)
            capture.AssertShare((int)X, (int)(Y + H + 10), (int)W, 20, DarkBackground, 0.95, "the background just above the rectangular hole");
        else
            capture.AssertShare((int)(X + W / 2 - 10), (int)(Y + H + 5), 20, 15, ClearBackground, 0.95, "the background inside the circle above the button");
    }
}
