/*
 * Checks the triangles an Image builds for plain, filled, sliced and aspect-preserving drawing,
 * and which sprite it draws from. A geometry test makes an Image, sets its properties, lets
 * BuildGeometry write to a vertex list and measures that list by vertex count, bounds or covered
 * area. Vertices come in groups of three, one triangle each. A test that builds twice clears the
 * list in between, so that its figures belong to one build.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class ImageTests : HostFixture
{
    /// <summary>
    /// The expected coordinates count on the origin being the rectangle's middle: the default size
    /// spans x −100..100 and y −50..50.
    /// </summary>
    private static Image MakeImage(float width = 200, float height = 100)
    {
        var rect = RectTransform.Create("image");
        rect.SizeDelta = new Vector2(width, height);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges per triangle, so winding does not matter
    /// but overlaps count twice. Corners (0, 0), (200, 0) and (200, 100) give 200 · 100 / 2 =
    /// 10000. The vertex count must be a multiple of three, or the indexing runs off the end.
    /// </summary>
    private static float Area(List<UIVertex> triangles)
    {
        var area = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var a = triangles[i].Position;
            var b = triangles[i + 1].Position;
            var c = triangles[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// NaN fails every ordered comparison and would slip through a clamp made of them, so it has
    /// its own row and must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_fill_amount_is_clamped_to_0_1(float amount, float expected)
    {
        var image = MakeImage();
        image.FillAmount = amount;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The cut is the amount times the side: 0.3 of 200 is 60, so origin 0 keeps x −100..−40 and
    /// origin 1 keeps 40..100.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -100f, -50f, -40f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 40f, -50f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -100f, -50f, 100f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, -100f, 25f, 100f, 50f)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float amount, float left, float bottom, float right, float top)
    {
        var image = MakeImage();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.Equal(6, triangles.Count);
        Assert.Equal(left, triangles.Min(v => v.Position.X), 3);
        Assert.Equal(bottom, triangles.Min(v => v.Position.Y), 3);
        Assert.Equal(right, triangles.Max(v => v.Position.X), 3);
        Assert.Equal(top, triangles.Max(v => v.Position.Y), 3);
        // Without a sprite the texture coordinates cover the unit square in proportion.
        Assert.Equal(amount, triangles.Max(v => method == FillMethod.Horizontal ? v.TextureCoordinate.X : v.TextureCoordinate.Y)
            - triangles.Min(v => method == FillMethod.Horizontal ? v.TextureCoordinate.X : v.TextureCoordinate.Y), 4);
    }

    /// <summary>
    /// The rectangle is twice as wide as high, so an eighth of a turn covers an eighth of the area,
    /// 100 · 50 / 2 = 2500, only if the fill's edge runs to the rectangle's corner. A true 45° edge
    /// would give 1250 or 3750.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f)]
    [InlineData(0, true, 0.5f)]
    [InlineData(2, false, 0.75f)]
    [InlineData(3, true, 0.125f)]
    public void A_radial_fill_covers_its_share_at_quarter_turns(int origin, bool clockwise, float amount)
    {
        var image = MakeImage();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.Equal(200 * 100 * amount, Area(triangles), 1);
    }

    [Fact]
    public void A_clockwise_half_fill_from_the_bottom_covers_the_left_half()
    {
        var image = MakeImage();
        image.Type = ImageType.Filled;
        // Method, origin and direction stay at their defaults, so changing one of those can break
        // this test. Clockwise from the bottom passes the left side on its way to the top.
        image.FillAmount = 0.5f;
        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.All(triangles, v => Assert.True(v.Position.X <= 1e-3f, $"{v.Position} is right of the centre"));
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_scales_it_down_in_a_small_rectangle()
    {
        var sprite = Sprite.Create(new Texture(64, 64), new Vector2(0.5f, 0.5f), border: new Vector4(16, 16, 16, 16));
        var image = MakeImage(200, 100);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.Equal(9 * 6, triangles.Count);
        // Distinct compares floats exactly, so patches that share an edge must get the identical
        // coordinate for it.
        var xs = triangles.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-100f, -84f, 84f, 100f], xs);

        image.RectTransform!.SizeDelta = new Vector2(16, 100); // narrower than both borders together: they shrink by half
        triangles.Clear();
        image.FillCenter = false;
        image.BuildGeometry(triangles);
        Assert.Equal(6 * 6, triangles.Count); // the middle column has no width left: two columns of three patches
        Assert.Equal([-8f, 0f, 8f], triangles.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void A_missing_or_destroyed_sprite_draws_a_plain_rectangle_and_the_override_sprite_wins_while_alive()
    {
        var image = MakeImage();
        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.Equal(6, triangles.Count);
        Assert.Equal(200 * 100, Area(triangles), 2);

        var sprite = Sprite.Create(new Texture(32, 16), new Vector2(0.5f, 0.5f));
        // The region starts at pixel row 32 of 64, hence the lowest texture coordinate of 0.5
        // below; its 32 × 32 pixels are the native size.
        var coin = Sprite.Create(new Texture(64, 64), new PixelRect(0, 32, 32, 32), Vector2.Zero);
        image.Sprite = sprite;
        image.OverrideSprite = coin;
        Assert.Same(coin, image.ActiveSprite);
        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 32), image.RectTransform!.SizeDelta);
        triangles.Clear();
        image.BuildGeometry(triangles);
        Assert.Equal(0.5f, triangles.Min(v => v.TextureCoordinate.Y));

        // Nothing resets OverrideSprite or Sprite here: ActiveSprite has to notice the destruction
        // itself and fall back to the sprite, then to null.
        EngineObject.DestroyImmediate(coin);
        Assert.Same(sprite, image.ActiveSprite);
        EngineObject.DestroyImmediate(sprite);
        Assert.Null(image.ActiveSprite);
        Assert.Equal(0f, image.PreferredWidth);
    }

    [Fact]
    public void A_sprite_region_outside_its_texture_is_refused_and_a_negative_border_becomes_zero()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(new Texture(20, 50), new PixelRect(-10, 40, 30, 30), Vector2.Zero));
        // Pixels divided by the texture's size give the unit rectangle: 40 / 50 = 0.8 and 10 / 50
        // = 0.2. Only the negative border side changes.
        var sprite = Sprite.Create(new Texture(20, 50), new PixelRect(0, 40, 20, 10), Vector2.Zero, border: new Vector4(-1, 2, 3, 4));
        Assert.Equal(new Vector4(0, 2, 3, 4), sprite.Border);
        Assert.Equal(new Platform.Mathematics.Rect(0, 0.8f, 1, 0.2f), sprite.TextureRect);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_in_the_rectangle()
    {
        var image = MakeImage(200, 100);
        // The height of 100 limits a square sprite, so it is 100 wide and leaves 50 free on each
        // side.
        image.Sprite = Sprite.Create(new Texture(50, 50), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        var triangles = new List<UIVertex>();
        image.BuildGeometry(triangles);
        Assert.Equal(-50f, triangles.Min(v => v.Position.X));
        Assert.Equal(50f, triangles.Max(v => v.Position.X));
    }
}
