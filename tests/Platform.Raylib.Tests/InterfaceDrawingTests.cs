/*
 * Draws small interface scenes in a real window and checks the pixels of the last frame. Each test
 * builds its scene inside WindowHarness.Render, starting with MakeCanvas and adding elements with
 * Place, then measures areas of the returned capture. Canvas units equal window pixels and both
 * count from the bottom-left, so an element placed at (40, 40) is looked for at (40, 40). The
 * measured areas usually sit a few pixels inside an element, which keeps blended edges out of the
 * count.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Color = Tidewharf.Platform.Mathematics.Color;
using Image = Tidewharf.Platform.UI.Image;

namespace Tidewharf.Platform.Raylib.Tests;

[Collection(DisplayCollection.Name)]
public sealed class InterfaceDrawingTests
{
    /// <summary>
    /// Blue 0.4 is about 102 of 255, inside the 80 to 125 that IsBackground accepts. Under the 0.75
    /// black mask it falls to about 26, which the darkened checks expect between 15 and 40.
    /// </summary>
    private static readonly Color Background = new(0f, 0f, 0.4f);

    /// <summary>A camera for the background and an overlay canvas of scale 1, so canvas units are window pixels.</summary>
    private static RectTransform MakeCanvas()
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        var rect = RectTransform.Create("canvas");
        rect.SceneObject.AddComponent<Canvas>();
        return rect;
    }

    /// <summary>
    /// Gives the rectangle in the parent's space from its lower-left corner. The mask does without
    /// it because it has to stretch with the canvas.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, float x, float y, float width, float height) =>
        RectTransform.Create(name, parent, new Platform.Mathematics.Rect(x, y, width, height));

    private static bool IsBackground(Raylib_cs.Color c) => c.R < 20 && c.G < 20 && c.B is > 80 and < 125;

    [Fact]
    public void Images_bars_text_and_the_mask_hole_appear_where_they_are_placed()
    {
        using var frame = WindowHarness.Render(world =>
        {
            var canvas = MakeCanvas();
            // Full red under the mask becomes about 64, hence the range of 45 to 80 in the check.
            Place("panel", canvas, 40, 40, 160, 80).SceneObject.AddComponent<Image>().Color = Color.Red;

            var bar = Place("bar", canvas, 300, 300, 200, 30).SceneObject.AddComponent<Image>();
            bar.Color = Color.Green;
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0.25f;

            var latin = Place("latin", canvas, 40, 200, 240, 60).SceneObject.AddComponent<TextLabel>();
            latin.Text = "HHHH";
            latin.FontSize = 48;
            latin.Color = Color.White;
            var chinese = Place("chinese", canvas, 300, 200, 240, 60).SceneObject.AddComponent<TextLabel>();
            chinese.Text = "洗车修理";
            chinese.FontSize = 48;
            chinese.Color = Color.White;

            // A full-screen mask darkening all but a circle of radius 40 around canvas point (200, -100) from the centre.
            var mask = RectTransform.Create("mask", canvas);
            // Anchors at opposite corners with no extra size make the mask cover the whole canvas.
            // It is added last so that it darkens everything placed before it.
            mask.AnchorMin = Vector2.Zero;
            mask.AnchorMax = Vector2.One;
            mask.SizeDelta = Vector2.Zero;
            var image = mask.SceneObject.AddComponent<Image>();
            image.Color = new Color(0f, 0f, 0f, 0.75f);
            image.RaycastTarget = false;
            var material = new Material("UI/GuideMaskCircle");
            material.SetVector("_Center", new Vector4(200f, -100f, 0f, 0f));
            material.SetFloat("_Slider", 40f);
            image.Material = material;
        });
        var capture = frame.Capture;
        const int W = WindowHarness.Width, H = WindowHarness.Height;
        // The shader's centre counts from the canvas middle, while captures count from the
        // bottom-left: in the 640×400 window the hole's centre is (520, 100).
        var holeX = W / 2 + 200;
        var holeY = H / 2 - 100;

        // Under the mask (darkened to a quarter) and inside its hole (as drawn).
        capture.AssertShare(60, 60, 120, 40, c => c.R is > 45 and < 80 && c.G < 10 && c.B < 10, 0.95, "the red panel, darkened by the mask");
        capture.AssertShare(30, 130, 180, 20, c => c.R < 10 && c.G < 10 && c.B is > 15 and < 40, 0.95, "darkened background above the panel");
        // The square's corners are about 28 pixels from the centre, well within the radius of 40.
        capture.AssertShare(holeX - 20, holeY - 20, 40, 40, IsBackground, 0.95, "the background inside the mask's hole");
        // Starts 50 pixels right of the centre, 10 beyond the hole's edge.
        capture.AssertShare(holeX + 50, holeY - 10, 20, 20, c => c.B is > 15 and < 40, 0.95, "the background just outside the hole");

        // The bar: filled over its first quarter (50 px), empty beyond.
        capture.AssertShare(305, 305, 40, 20, c => c.G is > 45 and < 80 && c.R < 10, 0.95, "the filled quarter of the bar");
        // The fill ends at x = 350, so this starts 10 pixels past it. A bar drawn at full width
        // would show green here.
        capture.AssertShare(360, 305, 130, 20, c => c.G < 10, 0.95, "the empty rest of the bar");

        // Glyph pixels (light grey after the mask) in both text boxes, and none far below them.
        static bool Glyph(Raylib_cs.Color c) => c.R > 40 && c.G > 40;
        // White text is about 64 after the mask, above the limit of 40, while the background has
        // no red or green. The share is low because strokes cover only a small part of the box.
        capture.AssertShare(40, 200, 240, 60, Glyph, 0.08, "Latin glyphs");
        capture.AssertShare(300, 200, 240, 60, Glyph, 0.08, "Chinese glyphs");
        capture.AssertShare(300, 150, 240, 30, c => !Glyph(c), 0.99, "no glyphs below the Chinese text");
    }
    [Fact]
    public void Control_characters_in_text_draw_nothing_and_line_breaks_break_the_line()
    {
        using var frame = WindowHarness.Render(world =>
        {
            var canvas = MakeCanvas();
            // The first text has only control characters, the second a carriage return, a line
            // feed and a tab between letters. Their boxes, 300 to 420 and 100 to 220 in height, do
            // not overlap.
            foreach (var (name, text, y) in new[] { ("controls", "\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u001b\u007f", 300f), ("lines", "H\r\nH\tH", 100f) })
            {
                var label = Place(name, canvas, 40, y, 400, 120).SceneObject.AddComponent<TextLabel>();
                label.Text = text;
                label.FontSize = 48;
                label.Color = Color.White;
                label.Alignment = TextAlignment.UpperLeft;
            }
        });
        static bool Glyph(Raylib_cs.Color c) => c.R > 128 && c.G > 128 && c.B > 128;
        // The area has 48,000 pixels, so at most 48 may be bright; even one small placeholder
        // glyph should exceed that.
        frame.Capture.AssertShare(40, 300, 400, 120, c => !Glyph(c), 0.999, "nothing drawn for a line of control characters");
        // Upper-left in a box from 100 to 220: "H" on the first line (about 162-220), "H    H" on the second (105-162).
        frame.Capture.AssertShare(40, 165, 40, 50, Glyph, 0.1, "the first line's H");
        // A carriage return drawn as a glyph would show up here.
        frame.Capture.AssertShare(85, 165, 300, 50, c => !Glyph(c), 0.99, "nothing after the first line's H");
        frame.Capture.AssertShare(40, 108, 40, 50, Glyph, 0.1, "the second line's first H");
        frame.Capture.AssertShare(82, 108, 40, 50, c => !Glyph(c), 0.99, "the tab's gap");
        frame.Capture.AssertShare(124, 108, 50, 50, Glyph, 0.1, "the H after the tab");
    }

    [Fact]
    public void Text_drawn_before_the_atlas_grows_in_the_same_frame_keeps_its_glyphs()
    {
        // The first frame: the second label brings characters the atlas lacks, so it grows after the first label's
        // glyphs are queued for drawing; they must still show as letters, not as filled boxes.
        using var frame = WindowHarness.Render(world =>
        {
            var canvas = MakeCanvas();
            // The accented capitals must not occur in the first label, or the atlas would have no
            // reason to grow between the two.
            foreach (var (name, text, y) in new[] { ("first", "HHHH", 200f), ("second", "ÉÈÊËÉ", 100f) })
            {
                var label = Place(name, canvas, 40, y, 300, 60).SceneObject.AddComponent<TextLabel>();
                label.Text = text;
                label.FontSize = 48;
                label.Color = Color.White;
            }
        }, frames: 1);
        // One frame only: in a second frame the atlas would already hold all the characters, and
        // the picture would no longer show the frame in which it grew.
        static bool Glyph(Raylib_cs.Color c) => c.R > 128 && c.G > 128 && c.B > 128;
        // Letters cover part of their line; a box per letter would cover nearly all of it.
        frame.Capture.AssertShare(40, 205, 125, 50, Glyph, 0.12, "letters of the first label");
        // Together with the check before it, this holds the bright share between 12 % and 60 %:
        // missing letters fail the lower limit, filled boxes the upper.
        frame.Capture.AssertShare(40, 205, 125, 50, c => !Glyph(c), 0.4, "background between the first label's letters");
        frame.Capture.AssertShare(40, 105, 125, 50, Glyph, 0.12, "letters of the second label");
    }

    [Fact]
    public void A_sprite_drawn_after_text_shows_its_texture_not_a_plain_white_square()
    {
        using var frame = WindowHarness.Render(world =>
        {
            var canvas = MakeCanvas();
            // The label comes first so that text is drawn before the sprite, the order this test
            // is about.
            var label = Place("label", canvas, 40, 40, 200, 60).SceneObject.AddComponent<TextLabel>();
            label.Text = "1.25k";
            label.FontSize = 40;
            label.Color = Color.White;
            // Left half orange, right half teal.
            var pixels = new byte[16 * 16 * 4];
            for (var i = 0; i < 16 * 16; i++)
            {
                // The remainder is the pixel's column: 7 is still left, 8 is right, and 16 starts
                // the next row on the left again.
                var left = i % 16 < 8;
                (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = left ? ((byte)250, (byte)160, (byte)20, (byte)255) : ((byte)40, (byte)160, (byte)140, (byte)255);
            }
            // Each of the 16 texels covers 5 pixels, so the colours meet at x = 340. The two
            // checks stop 5 pixels short of that line on either side.
            var icon = Place("icon", canvas, 300, 40, 80, 80).SceneObject.AddComponent<Image>();
            icon.Sprite = Sprite.Create(new Texture(16, 16, pixels), new Vector2(0.5f));
        });

        // Plain white fails both tests, since its blue is too high for orange and its red too high
        // for teal.
        static bool Orange(Raylib_cs.Color c) => c.R > 220 && c.G is > 130 and < 190 && c.B < 60;
        static bool Teal(Raylib_cs.Color c) => c.R < 70 && c.G is > 130 and < 190 && c.B is > 110 and < 170;
        frame.Capture.AssertShare(305, 45, 30, 70, Orange, 0.95, "the texture's left half");
        frame.Capture.AssertShare(345, 45, 30, 70, Teal, 0.95, "the texture's right half");
    }
}
