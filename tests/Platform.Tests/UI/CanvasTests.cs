/*
 * Checks where canvases lie and what the pointer hits on them, in overlay, camera and world space.
 * Tests build a canvas, place rectangles on it, then compare corners or the names returned by
 * HitsAt, topmost first. Expected pixels assume an 800 × 600 screen unless a test sets the size
 * itself. Several tests hit once, change the screen, camera or carrier, and hit again, so that a
 * stale layout would show up as a wrong result.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class CanvasTests : UiFixture
{
    /// <summary>
    /// Stretches a new child over its whole parent: the anchors sit on opposite corners and
    /// SizeDelta, the size added to the anchor span, is zero.
    /// </summary>
    private static RectTransform FullScreen(Canvas canvas)
    {
        var rect = RectTransform.Create("full", canvas.Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Drops Z before comparing, because a projected point carries its depth there; callers check
    /// that separately where it matters.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(800, 600, 400, 300, 0f, 2f)]
    [InlineData(800, 600, 800, 300, 1f, 2f)]
    [InlineData(800, 600, 800, 300, 0f, 1f)]
    [InlineData(800, 600, 800, 300, 0.5f, 1.41421f)] // the geometric mean of the two ratios
    [InlineData(1600, 600, 800, 600, 0f, 2f)]
    [InlineData(800, 600, 0, 0, 0f, 1f)]             // no reference resolution: no scaling
    public void A_screen_space_canvas_scales_with_the_screen_and_still_covers_it(int width, int height, float referenceWidth, float referenceHeight, float match, float factor)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        var canvas = MakeCanvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        canvas.MatchWidthOrHeight = match;
        var full = FullScreen(canvas);

        // MatchWidthOrHeight blends the width and height ratios: 0 takes the width, 1 the height.
        // For 800 × 600 against 800 × 300 the ratios are 1 and 2, so 0.5 gives √(1 × 2) ≈ 1.41421.
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        Near(Vector2.Zero, corners[0]);
        Near(new Vector2(width, height), corners[2]);
        // In its own units the canvas shrinks as the factor grows: 800 pixels at factor 2 are 400
        // units.
        Assert.Equal(width / factor, canvas.RectTransform!.Rect.Width, 2);
    }

    [Fact]
    public void A_resized_screen_resizes_the_canvas_and_what_is_hit()
    {
        var canvas = MakeCanvas();
        var right = Place("right", canvas.Transform, 0, 0, 50, 50);
        // Anchor and pivot both sit at the bottom right, so the square keeps touching the right
        // edge: x 750–800 at first, 950–1000 on the wider screen.
        right.AnchorMin = right.AnchorMax = new Vector2(1, 0);
        right.Pivot = new Vector2(1, 0);
        right.AnchoredPosition = Vector2.Zero;
        right.SceneObject.AddComponent<Image>();
        Assert.Equal(["right"], HitsAt(790, 10));

        World.Screen.Width = 1000;
        Assert.Empty(HitsAt(790, 10));
        Assert.Equal(["right"], HitsAt(990, 10));
    }

    /// <summary>
    /// Places the camera away from the origin, so that a canvas laid out without regard to its
    /// position would miss the expected points.
    /// </summary>
    private Camera MakeCamera()
    {
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(5, 2, -3);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        return camera;
    }

    [Fact]
    public void A_camera_space_canvas_fills_its_camera_view_and_is_hit_through_it()
    {
        var camera = MakeCamera();
        var canvas = MakeCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        var full = FullScreen(canvas);
        var button = AddImage("button", canvas.Transform, 100, 100, 200, 50);

        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        Near(Vector2.Zero, camera.WorldToScreenPoint(corners[0]));
        Near(new Vector2(800, 600), camera.WorldToScreenPoint(corners[2]));
        Assert.Equal(10f, camera.WorldToScreenPoint(corners[1]).Z, 3);

        Assert.Same(camera, canvas.EventCamera);
        Assert.Equal(["button"], HitsAt(150, 120));
        Assert.Empty(HitsAt(90, 120));
        // The button spans x 100–300 and y 100–150 on screen, so 299 is just inside its right edge
        // and 301 just outside.
        Assert.True(ScreenConversions.RectangleContainsScreenPoint(button.RectTransform!, new Vector2(299, 149), camera));
        Assert.False(ScreenConversions.RectangleContainsScreenPoint(button.RectTransform!, new Vector2(301, 149), camera));
    }

    [Fact]
    public void A_camera_space_canvas_follows_its_camera()
    {
        var camera = MakeCamera();
        var canvas = MakeCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        AddImage("button", canvas.Transform, 100, 100, 200, 50);
        Assert.Equal(["button"], HitsAt(150, 120));

        camera.Transform.Rotate(0, 30, 0);
        camera.Transform.Position += new Vector3(50, 0, 0);
        Assert.Equal(["button"], HitsAt(150, 120));
        Assert.Empty(HitsAt(350, 120));

        // Carried by a rig that moves: the canvas stays in front of the camera all the same.
        var rig = new SceneObject("rig");
        camera.Transform.SetParent(rig.Transform);
        Assert.Equal(["button"], HitsAt(150, 120));
        // Here the parent moves while the camera's own local values stay the same, so the canvas
        // has to follow the camera's world pose.
        rig.Transform.Position = new Vector3(0, 100, 0);
        rig.Transform.Rotate(0, 0, 45);
        Assert.Equal(["button"], HitsAt(150, 120));
        var corners = new Vector3[4];
        canvas.RectTransform!.GetWorldCorners(corners);
        Assert.Equal(10f, camera.WorldToScreenPoint(corners[0]).Z, 2);
    }

    [Theory]
    [InlineData(0f, 0f, -200f, -150f)]
    [InlineData(400f, 300f, 0f, 0f)]
    [InlineData(800f, 450f, 200f, 75f)]
    public void Screen_points_convert_to_local_points_of_a_rectangle(float screenX, float screenY, float localX, float localY)
    {
        var canvas = MakeCanvas();
        canvas.ScaleFactor = 2f; // the canvas is 400 × 300 units, a unit is two pixels
        var panel = RectTransform.Create("panel", canvas.Transform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;

        // Pixels are divided by the factor 2, then measured from the panel's centre: (800, 450)
        // becomes (400, 225), and less (200, 150) gives (200, 75). The null camera stands for an
        // overlay canvas, whose world points are screen pixels.
        Assert.True(ScreenConversions.ScreenPointToLocalPointInRectangle(panel, new Vector2(screenX, screenY), null, out var local));
        Assert.Equal(new Vector2(localX, localY), local);
        var world = panel.TransformPoint(new Vector3(local, 0));
        Assert.Equal(new Vector2(screenX, screenY), ScreenConversions.WorldToScreenPoint(null, world));
    }

    [Fact]
    public void A_canvas_on_an_object_without_a_rectangle_transform_says_so_and_stays_inert()
    {
        // A plain SceneObject has no RectTransform; adding the canvas logs an error instead of
        // throwing, and hit tests and frames must then cope with it.
        var canvas = new SceneObject("plain").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Assert.True(Host.Log.Contains(LogLevel.Error, "needs a RectTransform"));
        Assert.Empty(HitsAt(10, 10));
        Host.Step();
    }

    [Fact]
    public void A_nested_canvas_joins_its_parent_s_draw_order_unless_it_overrides_sorting()
    {
        var root = MakeCanvas("root");
        AddImage("root-image", root.Transform, 0, 0, 100, 100);
        var nested = RectTransform.Create("nested", root.Transform).SceneObject.AddComponent<Canvas>();
        nested.SceneObject.AddComponent<GraphicRaycaster>();
        AddImage("nested-image", nested.Transform, -400, -300, 100, 100);
        AddImage("after-nested", root.Transform, 0, 0, 100, 100);

        // Graphics is in draw order, following the hierarchy by sibling position, so the nested
        // image falls between its neighbours.
        Assert.Equal(["root-image", "nested-image", "after-nested"], root.Graphics.Select(g => g.Name));
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);

        nested.OverrideSorting = true;
        nested.SortingOrder = 3;
        // With its own order of 3 the nested canvas rises above the root, and its image leaves the
        // root's list. Hits run topmost first, the reverse of draw order.
        Assert.Equal(["nested-image", "after-nested", "root-image"], HitsAt(10, 10));
        Assert.Equal(["root-image", "after-nested"], root.Graphics.Select(g => g.Name));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_where_the_object_carrying_it_is_now()
    {
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().FieldOfView = 90f; // at 10 units: 10 up and 13.33 across from the centre
        var car = new SceneObject("car");
        var tag = RectTransform.Create("name-tag", car.Transform);
        tag.SizeDelta = new Vector2(2, 2);
        var canvas = tag.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        tag.SceneObject.AddComponent<GraphicRaycaster>();
        FullScreen(canvas).SceneObject.AddComponent<Image>();

        Assert.Equal(["full"], HitsAt(400, 300));
        // The 300 pixel half height covers 10 units, so a unit is 30 pixels: the tag, 2 units
        // wide, spans x 370–430, and moving the car by 5 shifts it 150 pixels to 520–580.
        car.Transform.Position = new Vector3(5, 0, 0);
        Assert.Empty(HitsAt(400, 300));
        Assert.Equal(["full"], HitsAt(550, 300));
    }
}
