/*
 * Checks how anchors, pivot, anchored position and size delta place a rectangle in its parent,
 * also after resizing, re-parenting, rotation and direct writes of the position. Each test puts a
 * child under a parent whose middle is the world origin, so expected world coordinates follow from
 * the parent's size. Results are read as world corners, through WorldBounds where the rectangle is
 * upright, or from the properties themselves.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class RectTransformTests : HostFixture
{
    private static RectTransform Parent(float width = 400, float height = 200)
    {
        var parent = RectTransform.Create("parent");
        parent.SizeDelta = new Vector2(width, height);
        return parent;
    }

    /// <summary>
    /// Corners 0 and 2 are bottom-left and top-right in the rectangle's own axes, so this gives
    /// true bounds just for an upright rectangle; the rotation test reads all four corners instead.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // The parent is 400 × 200 with its pivot in the middle, so its rectangle spans x −200..200 and y −100..100.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)]       // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -80f, -90f, -30f)]              // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 50f, 140f, 40f, 190f, 90f)]                // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, -190f, -90f, 190f, 90f)]            // stretched, inset 10
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 30f, -200f, 65f, 200f, 95f)]                 // top bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, -50f, 30f, 0f, -15f, 0f, 15f)]          // negative width: zero wide
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float width, float height,
        float left, float bottom, float right, float top)
    {
        // Size is the anchor span plus SizeDelta: the stretched row is 400 − 20 = 380 wide, x
        // −190..190. The pivot lands at the anchor point plus AnchoredPosition: the top bar has
        // its pivot on the upper edge, at 100 − 5 = 95, and its height of 30 puts the bottom at
        // 65.
        var child = RectTransform.Create("child", Parent());
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x, y);

        var (min, max) = WorldBounds(child);
        Near(new Vector2(left, bottom), min);
        Near(new Vector2(right, top), max);
        // A negative SizeDelta is valid, as the stretched row shows; it is the resulting rectangle
        // that is held at zero or more.
        Assert.True(child.Rect.Width >= 0 && child.Rect.Height >= 0);
    }

    [Fact]
    public void Corner_anchored_and_stretched_children_follow_their_parent_when_it_is_resized()
    {
        var parent = Parent();
        var corner = RectTransform.Create("corner", parent);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(20, 20);
        var stretched = RectTransform.Create("stretched", parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-10, -10);

        // The resize comes after the children are set up, so they must follow without being
        // touched. The parent's top-right corner moves to (300, 150).
        parent.SizeDelta = new Vector2(600, 300);

        Near(new Vector2(300, 150), WorldBounds(corner).Max);
        Near(new Vector2(280, 130), WorldBounds(corner).Min);
        Assert.Equal(new Vector2(590, 290), stretched.Rect.Size);
        Assert.Equal(new Vector3(300, 150, 0), corner.Position); // the pivot, at the parent's top-right
    }

    [Fact]
    public void Re_parenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        var first = Parent(400, 200);
        var second = Parent(800, 600);
        var keepsLocal = RectTransform.Create("keeps-local", first);
        keepsLocal.AnchorMin = keepsLocal.AnchorMax = new Vector2(0, 1);
        keepsLocal.AnchoredPosition = new Vector2(10, -10);
        var keepsWorld = RectTransform.Create("keeps-world", first);
        keepsWorld.AnchorMin = keepsWorld.AnchorMax = new Vector2(0, 1);
        keepsWorld.AnchoredPosition = new Vector2(10, -10);
        var worldBefore = keepsWorld.Position;

        // The second parent's top-left is (−400, 300). Keeping the anchored position moves that
        // child to (−390, 290); keeping the world position (−190, 90) turns the other's anchored
        // position into (210, −210).
        keepsLocal.SetParent(second, worldPositionStays: false);
        keepsWorld.SetParent(second, worldPositionStays: true);

        Assert.Equal(new Vector2(10, -10), keepsLocal.AnchoredPosition);
        Assert.Equal(new Vector3(-400 + 10, 300 - 10, 0), keepsLocal.Position);
        Assert.Equal(worldBefore, keepsWorld.Position);
        Assert.Equal(new Vector2(-200 + 10 + 400, 100 - 10 - 300), keepsWorld.AnchoredPosition);
    }

    [Fact]
    public void Offsets_move_one_corner_and_keep_the_other()
    {
        var child = RectTransform.Create("child", Parent());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;

        // The child starts out filling the parent. Each offset is measured from its own anchor
        // corner: (10, 20) brings the bottom-left from (−200, −100) to (−190, −80), and (−30, −40)
        // then brings the top-right to (170, 60) without disturbing it.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        var (min, max) = WorldBounds(child);
        Near(new Vector2(-190, -80), min);
        Near(new Vector2(170, 60), max);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void A_local_position_written_through_the_transform_moves_the_rectangle_and_its_anchored_position()
    {
        var child = RectTransform.Create("child", Parent());
        child.LocalPosition = new Vector3(30, 40, 5);

        // The anchors are at the parent's middle by default, so local and anchored position agree
        // in x and y. The minimum of (−20, −10) also counts on a default size of 100 × 100.
        Assert.Equal(new Vector2(30, 40), child.AnchoredPosition);
        Assert.Equal(new Vector3(30, 40, 5), child.AnchoredPosition3D);
        Near(new Vector2(-20, -10), WorldBounds(child).Min);
    }

    [Fact]
    public void Corners_are_bottom_left_top_left_top_right_bottom_right_and_follow_rotation_and_scale()
    {
        var parent = Parent();
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = RectTransform.Create("child", parent);
        child.SizeDelta = new Vector2(10, 20);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Turned a quarter counter-clockwise and doubled: local (−5, −10) lands at (20, −10).
        Near(new Vector2(20, -10), new Vector2(corners[0].X, corners[0].Y));
        // The order belongs to the rectangle, not to the world: after the turn, corner 0 is at the
        // lower right. Corner 1, local (−5, 10), doubles to (−10, 20) and turns to (−20, −10).
        Near(new Vector2(-20, -10), new Vector2(corners[1].X, corners[1].Y));
        Near(new Vector2(-20, 10), new Vector2(corners[2].X, corners[2].Y));
        Near(new Vector2(20, 10), new Vector2(corners[3].X, corners[3].Y));
    }

    [Fact]
    public void Values_that_are_not_finite_and_short_corner_arrays_do_not_throw()
    {
        var child = RectTransform.Create("child", Parent());
        child.SizeDelta = new Vector2(float.NaN, float.PositiveInfinity);
        // Components are replaced by 0 one at a time, so the y of 3 survives beside the infinity.
        child.AnchoredPosition = new Vector2(float.NegativeInfinity, 3);
        Assert.Equal(Vector2.Zero, child.SizeDelta);
        Assert.Equal(new Vector2(0, 3), child.AnchoredPosition);

        // An array that is too short is reported as a logged error, so a caller cannot count on an
        // exception.
        child.GetWorldCorners(new Vector3[2]);
        Assert.True(Host.Log.Contains(LogLevel.Error, "4 corners"));
    }
}
