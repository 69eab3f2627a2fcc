/*
 * Exercises the guide mask's controller on the headless 800×600 screen that GuideMaskScene builds.
 * A test points the controller at the button with Guide, moves game time on with Host.Step, then
 * reads the hole back from the shape's material: _Center with _Slider for the circle, or with
 * _SliderX and _SliderY for the rectangle. Touch tests click in screen pixels and count what
 * arrives at the button, so they run through the event system too. The second class builds the
 * scene without its image or its materials and expects logged errors and no hole.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>The guide mask's hole around a button, its slide and shrink in game time, and which touches pass it.</summary>
public sealed class GuideControllerTests : IDisposable
{
    private static readonly float Radius = MathF.Sqrt(100f * 100f + 30f * 30f); // ≈ 104.4, the half diagonal of the 200 × 60 target
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so centres, sizes and click
    /// counts do not carry over from one to the next.
    /// </summary>
    private readonly GuideMaskScene scene = new();

    public void Dispose() => scene.Dispose();

    private Vector4 Center(Material material) => material.GetVector("_Center");

    [Fact]
    public void Both_shapes_fit_the_target_and_centre_on_it()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle);
        Assert.Same(scene.CircleMat, scene.MaskImage!.Material);
        // The target spans x −50 … 150 and y 20 … 80 in canvas units, so its centre is ((−50 +
        // 150) / 2, (20 + 80) / 2) = (50, 50).
        Assert.Equal(new Vector4(50, 50, 0, 0), Center(scene.CircleMat));
        Assert.Equal(Radius, scene.CircleMat.GetFloat("_Slider"), 3);
        Assert.Equal(new Vector3(50, 50, 0), scene.Controller.Center);

        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Rect);
        Assert.Same(scene.RectMat, scene.MaskImage.Material);
        Assert.Equal(new Vector4(50, 50, 0, 0), Center(scene.RectMat));
        // The rectangle takes half extents, 200 / 2 and 60 / 2, where the circle needs the half
        // diagonal to reach the corners.
        Assert.Equal(100f, scene.RectMat.GetFloat("_SliderX"), 3);
        Assert.Equal(30f, scene.RectMat.GetFloat("_SliderY"), 3);
    }

    [Fact]
    public void A_circle_shrinks_from_three_times_its_size_to_the_fitting_size_in_half_a_second()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle);
        // The size of a plain guide is kept so that the end of the shrink can be compared with it
        // exactly, without a rounding tolerance.
        var fitting = scene.CircleMat.GetFloat("_Slider");
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle, 3f, 0.5f);
        Assert.Equal(3 * Radius, scene.CircleMat.GetFloat("_Slider"), 3);

        // Halfway through the 0.5 s the factor has gone from 3 to 2. At 0.5 s it is 1, and three
        // more steps must not carry it any lower.
        scene.Host.Step(1, 0.25);
        Assert.Equal(2 * Radius, scene.CircleMat.GetFloat("_Slider"), 2);
        scene.Host.Step(1, 0.25);
        Assert.Equal(fitting, scene.CircleMat.GetFloat("_Slider"));
        scene.Host.Step(3, 0.25);
        Assert.Equal(fitting, scene.CircleMat.GetFloat("_Slider"));
    }

    [Fact]
    public void A_rectangle_shows_its_fitting_size_until_the_first_tick_of_its_shrink()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Rect, 2f, 0.5f);
        Assert.Equal(100f, scene.RectMat.GetFloat("_SliderX"), 3);

        // One tick of 0.25 s is half the shrink, so the factor is halfway from 2 to 1: 1.5 × 100 =
        // 150 and 1.5 × 30 = 45.
        scene.Host.Step(1, 0.25);
        Assert.Equal(150f, scene.RectMat.GetFloat("_SliderX"), 2);
        Assert.Equal(45f, scene.RectMat.GetFloat("_SliderY"), 2);
        scene.Host.Step(1, 0.25);
        Assert.Equal(100f, scene.RectMat.GetFloat("_SliderX"));
        Assert.Equal(30f, scene.RectMat.GetFloat("_SliderY"));
    }

    [Fact]
    public void A_slow_guide_slides_the_centre_linearly_from_where_it_was_and_ends_on_the_target()
    {
        // The slide starts from the centre stored in the material, so the test plants one there.
        // From (−150, −50) to (50, 50) in 2 s, a quarter of the way is (−150 + 50, −50 + 25) =
        // (−100, −25). The last five steps end at 2.25 s, past the slide's end.
        scene.CircleMat.SetVector("_Center", new Vector4(-150, -50, 0, 0));
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle, TranslateType.Slow, 2f);
        Assert.Equal(new Vector4(-150, -50, 0, 0), Center(scene.CircleMat));

        scene.Host.Step(2, 0.25);
        Assert.Equal(new Vector4(-100, -25, 0, 0), Center(scene.CircleMat));
        scene.Host.Step(2, 0.25);
        Assert.Equal(new Vector4(-50, 0, 0, 0), Center(scene.CircleMat));
        scene.Host.Step(5, 0.25);
        Assert.Equal(new Vector4(50, 50, 0, 0), Center(scene.CircleMat));
    }

    [Fact]
    public void Game_time_drives_the_animations_so_a_paused_game_holds_them()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle, 3f, 0.5f);
        scene.Host.World.Time.TimeScale = 0f;
        // Ten steps would be 2.5 s at normal speed, five times the length of the shrink.
        scene.Host.Step(10, 0.25);
        Assert.Equal(3 * Radius, scene.CircleMat.GetFloat("_Slider"), 3);
    }

    [Theory]
    [InlineData(false, 450f, 350f, 1)] // inside the target: reaches the button
    [InlineData(true, 450f, 350f, 0)] // inside, but the mask swallows everything
    [InlineData(false, 100f, 100f, 0)] // outside the target
    public void Touches_pass_the_mask_only_inside_the_target_and_only_while_it_lets_them(bool isRaycast, float x, float y, int clicks)
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle);
        scene.Controller.isRaycast = isRaycast;
        // Screen pixels less half the screen give canvas units: (450, 350) is (50, 50), the
        // target's centre, and (100, 100) is (−300, −200).
        scene.ClickAt(x, y);
        Assert.Equal(clicks, scene.Clicks);
    }

    [Fact]
    public void ResetMask_during_a_shrink_closes_the_hole_at_once_keeps_the_centre_and_swallows_touches()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle, 3f, 0.5f);
        scene.Host.Step(1, 0.1);
        scene.Controller.ResetMask();
        Assert.Equal(0f, scene.CircleMat.GetFloat("_Slider"));
        // These steps bring the clock to 0.6 s, past the shrink's 0.5 s. A shrink still running
        // would open the hole again.
        scene.Host.Step(5, 0.1);
        Assert.Equal(0f, scene.CircleMat.GetFloat("_Slider"));
        Assert.Equal(new Vector4(50, 50, 0, 0), Center(scene.CircleMat));
        scene.ClickAt(450, 350);
        Assert.Equal(0, scene.Clicks);
    }

    [Fact]
    public void A_target_destroyed_mid_slide_lets_the_slide_end_and_then_every_touch_is_swallowed_with_one_warning()
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Rect, TranslateType.Slow, 1f);
        scene.Host.Step(1, 0.25);
        var button = scene.Target.SceneObject;
        EngineObject.Destroy(button);
        scene.Host.Step(4, 0.25);

        Assert.Equal(new Vector4(50, 50, 0, 0), Center(scene.RectMat));
        Assert.DoesNotContain(scene.Host.Log.Entries, e => e.Level == LogLevel.Error);
        // True means the mask takes the touch itself, here at what was the target's centre.
        Assert.True(scene.Controller.IsRaycastLocationValid(new Vector2(450, 350), null));
        Assert.Single(scene.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"target\" was destroyed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GuideType.Rect, "_SliderX", 2000f)]
    [InlineData(GuideType.Circle, "_Slider", 2828.4272f)]
    public void A_guide_without_a_target_opens_the_whole_screen_around_the_old_centre_and_swallows_touches(GuideType type, string property, float size)
    {
        scene.Controller.Guide(scene.Canvas, scene.Target, type);
        // The first guide left (50, 50) in the material, and this one has no target to replace it
        // with. Half extents of 2000 reach far beyond the 800×600 screen; the circle's radius is
        // their diagonal, √(2000² + 2000²) ≈ 2828.43.
        scene.Controller.Guide(scene.Canvas, null!, type);
        var material = type == GuideType.Rect ? scene.RectMat : scene.CircleMat;
        Assert.Equal(size, material.GetFloat(property), 2);
        Assert.Equal(new Vector4(50, 50, 0, 0), Center(material));
        scene.ClickAt(450, 350);
        Assert.Equal(0, scene.Clicks);
    }
}

/// <summary>A mask template without its image or its materials: the controller says why and ignores guides.</summary>
public sealed class GuideControllerCreationTests
{
    [Theory]
    [InlineData(false, true, "mask 初始化失败!")]
    [InlineData(true, false, "材质未赋值!")]
    public void A_mask_without_its_image_or_materials_logs_why_and_ignores_guides(bool withImage, bool withMaterials, string error)
    {
        using var scene = new GuideMaskScene(withImage, withMaterials);
        // The reason is logged while the scene is being built, before a guide is asked for.
        Assert.Contains(scene.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == error);

        scene.Controller.Guide(scene.Canvas, scene.Target, GuideType.Circle);
        Assert.Equal(0f, scene.CircleMat.GetFloat("_Slider"));
        Assert.Contains(scene.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Guide ignored", StringComparison.Ordinal));
    }
}
