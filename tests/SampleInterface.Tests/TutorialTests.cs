/*
 * Drives the first-run tutorial with simulated taps and stepped frames, and checks its step, its
 * mask and the hole in that mask. The flow is OpenUpgrades, then BuyFirst once the upgrades panel
 * is open, then Finished when a purchase is reported through Purchased, which also runs Done and
 * hides the mask. HoleOnScreen and HoleBounds turn the hole from canvas units into screen pixels
 * so that it can be compared with a button's ScreenBounds. Each test case gets its own world,
 * since xUnit builds a new instance of the class for it.
 */
using System.Numerics;
using HotFix_Project.Interface;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Services;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The first-run tutorial: the guide mask lets taps through only around the button to press next.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly InterfaceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The widget must sit on an object that also has an Image, because the screen rectangle is
    /// read from that.
    /// </summary>
    private static Vector2 Centre(Component widget) => widget.GetComponent<Image>()!.ScreenBounds.Center;

    /// <summary>The hole's centre in the mask canvas's units, turned into screen pixels (the canvas is centred on the screen).</summary>
    private Vector2 HoleOnScreen()
    {
        var canvas = world.Ui.Tutorial.Root.GetComponent<Canvas>()!;
        var centre = world.Ui.Tutorial.Guide.Center;
        var scale = canvas.ScaleFactor;
        // Canvas units start at the middle of the screen, so half the screen size is added after
        // scaling: on a screen 1280 pixels wide at scale 1, a centre X of -496 becomes 640 - 496 =
        // 144.
        return new Vector2(world.Host.World.Screen.Width / 2f + centre.X * scale, world.Host.World.Screen.Height / 2f + centre.Y * scale);
    }

    [Fact]
    public void It_guides_to_the_upgrades_then_to_its_station_s_buy_button_swallows_other_taps_and_ends_once()
    {
        var ui = world.Ui;
        var tutorial = ui.Tutorial;
        var done = 0;
        var bought = 0;
        tutorial.Done = () => done++;
        // As the game does: the tap buys, and the purchase is reported to the tutorial.
        ui.Upgrades.BuyPressed = kind =>
        {
            bought++;
            tutorial.Purchased(kind);
        };
        tutorial.Start(HotFix_Project.StationKind.Repair);
        // Gives the hole time to finish shrinking onto the button before its centre is measured.
        world.Step(60);
        Assert.Equal(Tutorial.Step.OpenUpgrades, tutorial.Current);
        Assert.True(tutorial.Root.ActiveSelf);
        var hole = HoleOnScreen();
        var upgrades = Centre(ui.Hud.UpgradesButton);
        Assert.Equal(upgrades.X, hole.X, 1f);
        Assert.Equal(upgrades.Y, hole.Y, 1f);
        Assert.Contains("升级", tutorial.HintShown, StringComparison.Ordinal);

        // A tap outside the hole (on the settings button) is swallowed.
        world.Click(ui.Hud.SettingsButton);
        Assert.False(ui.Settings.IsOpen);
        world.Click(ui.Hud.UpgradesButton);
        world.Step(30);
        Assert.True(ui.Upgrades.IsOpen);
        Assert.Equal(Tutorial.Step.BuyFirst, tutorial.Current);
        hole = HoleOnScreen();
        var buy = Centre(ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair));
        Assert.Equal(buy.X, hole.X, 1f);
        Assert.Equal(buy.Y, hole.Y, 1f);

        // The panel's close button and the other rows are under the mask.
        world.Click(ui.Upgrades.Root.Transform.Find("Blocker/Window/CloseButton")!.SceneObject.GetComponent<Button>()!);
        world.Click(ui.Upgrades.FirstBuyButton);
        Assert.True(ui.Upgrades.IsOpen);
        Assert.Equal(0, bought);

        world.Click(ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair));
        // One tap runs the whole chain: BuyPressed counts it and calls Purchased, which ends the
        // tutorial and calls Done, so both counters are 1 with no Step in between.
        Assert.Equal((1, 1), (bought, done));
        Assert.Equal(Tutorial.Step.Finished, tutorial.Current);
        Assert.False(tutorial.Root.ActiveSelf);
        // Afterwards every button answers again, and the tutorial does not come back.
        world.Click(ui.Upgrades.FirstBuyButton);
        // One purchase from the Repair row and one from this tap, which the mask swallowed
        // earlier. The tap also reports a purchase to the finished tutorial, yet done must still
        // be 1 below.
        Assert.Equal(2, bought);
        tutorial.Start(HotFix_Project.StationKind.Stop);
        Assert.Equal(1, done);
        Assert.False(tutorial.Root.ActiveSelf);
    }

    [Fact]
    public void A_tap_the_click_lock_drops_advances_nothing_and_only_a_purchase_ends_it()
    {
        var ui = world.Ui;
        var tutorial = ui.Tutorial;
        var done = 0;
        var pressed = new List<HotFix_Project.StationKind>();
        tutorial.Done = () => done++;
        // The caller hears the taps but buys nothing (as when the price is refused or the confirmation cancelled).
        ui.Upgrades.BuyPressed = pressed.Add;
        tutorial.Start(HotFix_Project.StationKind.Repair);
        world.Step(60);
        // Sets the click lock right before the tap so that the tap falls within it. Callers step
        // 30 frames afterwards, because the ordinary Click on the same button that follows needs
        // the lock to have run out.
        void TapWhileLocked(Component widget)
        {
            TimerManager.Instance!.ClickIsInvalidTime = 0.5f;
            world.ClickAt(Centre(widget));
        }

        TapWhileLocked(ui.Hud.UpgradesButton);
        world.Step(30);
        Assert.Equal((Tutorial.Step.OpenUpgrades, false), (tutorial.Current, ui.Upgrades.IsOpen));
        world.Click(ui.Hud.UpgradesButton);
        world.Step(30);
        Assert.Equal(Tutorial.Step.BuyFirst, tutorial.Current);

        var buy = ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair);
        TapWhileLocked(buy);
        Assert.Empty(pressed);
        Assert.Equal((Tutorial.Step.BuyFirst, true, 0), (tutorial.Current, tutorial.Root.ActiveSelf, done));
        world.Step(30);
        world.Click(buy);
        Assert.Equal([HotFix_Project.StationKind.Repair], pressed);
        // The tap did reach the caller, but only Purchased moves the tutorial on from here, so the
        // step stays BuyFirst and Done has not run.
        Assert.Equal((Tutorial.Step.BuyFirst, 0), (tutorial.Current, done));

        tutorial.Purchased(HotFix_Project.StationKind.Repair);
        Assert.Equal((Tutorial.Step.Finished, false, 1), (tutorial.Current, tutorial.Root.ActiveSelf, done));
    }

    /// <summary>The hole on screen, in pixels: its centre and half extents (a circle's are its radius both ways).</summary>
    private (Vector2 Centre, Vector2 Half) HoleBounds()
    {
        var scale = world.Ui.Tutorial.Root.GetComponent<Canvas>()!.ScaleFactor;
        var guide = world.Ui.Tutorial.Guide;
        var material = guide.GetComponent<Image>()!.Material!;
        // A circle keeps one radius in _Slider, which the one-argument Vector2 copies to both X
        // and Y; otherwise half width and half height are read separately. Both forms are in
        // canvas units, hence the scale on return.
        var half = material == guide.circleMat
            ? new Vector2(material.GetFloat("_Slider"))
            : new Vector2(material.GetFloat("_SliderX"), material.GetFloat("_SliderY"));
        return (HoleOnScreen(), half * scale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1000)]
    public void The_hole_fits_its_button_with_a_margin_and_lies_whole_inside_the_window_also_while_it_shrinks(int width, int height)
    {
        // The window gets its size before the tutorial starts, so that the first hole is already
        // worked out for that size.
        world.Resize(width, height);
        world.Step(2);
        var ui = world.Ui;
        var margin = Tutorial.HoleMargin * ui.Scale;
        void AssertInside(string when)
        {
            var (centre, half) = HoleBounds();
            // Half a pixel of slack at each edge absorbs rounding. In a window 1280 wide, a hole
            // centred at X 144 with a half width of 128 spans 16 to 272 and passes.
            Assert.True(centre.X - half.X >= -0.5f && centre.X + half.X <= width + 0.5f && centre.Y - half.Y >= -0.5f && centre.Y + half.Y <= height + 0.5f,
                $"{when}: the hole {centre} ± {half} leaves the {width}x{height} window");
        }
        // Checks after each single frame, so a hole that leaves the window only in the middle of
        // the animation is caught too. The frame count must reach the end of the shrink, since the
        // last sample is taken as the final size.
        void AssertShrinksInside(int frames)
        {
            var sizes = new List<float>();
            for (var i = 0; i < frames; i++)
            {
                world.Step();
                AssertInside("frame " + i);
                sizes.Add(HoleBounds().Half.X);
            }
            // Rules out a hole that simply appears at its final size: if the final half width is
            // 100, some earlier frame must have shown more than 150.
            Assert.True(sizes.Max() > sizes[^1] * 1.5f, "the hole shrinks onto its button: " + string.Join(" ", sizes));
        }
        void AssertFits(Component button)
        {
            var bounds = button.GetComponent<Image>()!.ScreenBounds;
            var (centre, half) = HoleBounds();
            Assert.Equal(bounds.Center.X, centre.X, 1f);
            Assert.Equal(bounds.Center.Y, centre.Y, 1f);
            // Half extents are compared, so the margin counts once per side: a button 200 pixels
            // wide with a margin of 10 needs a half width of 110, give or take a pixel.
            Assert.Equal(bounds.Width / 2f + margin, half.X, 1f);
            Assert.Equal(bounds.Height / 2f + margin, half.Y, 1f);
            AssertInside("at the end");
        }

        ui.Tutorial.Start(HotFix_Project.StationKind.Repair);
        AssertShrinksInside(50);
        AssertFits(ui.Hud.UpgradesButton);
        world.Click(ui.Hud.UpgradesButton);
        AssertShrinksInside(60);
        Assert.Equal(Tutorial.Step.BuyFirst, ui.Tutorial.Current);
        AssertFits(ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair));
    }

    /// <summary>
    /// The window's half extents are 640 by 360. In the second row 128 * 3 = 384, so the centre may
    /// lie no further left than -(640 - 384) = -256. In the third row 300 * 3 = 900 would not fit,
    /// so the scale is cut to 640 / 300.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Starts => new()
    {
        // centre, half extents, window half extents → the start's scale and centre
        { 0f, 0f, 10f, 10f, 3f, 0f }, // in the middle: the full shrink from where it is
        { -496f, -312f, 128f, 40f, 3f, -256f }, // the upgrades button: three times as large, slid in from the corner
        { 0f, 0f, 300f, 100f, 640f / 300f, 0f }, // wide: as large as fits the width
        { 0f, 0f, 700f, 100f, 1f, 0f }, // wider than the window: no larger, and not moved
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_larger_hole_a_shrink_starts_from_lies_inside_the_window(float x, float y, float halfX, float halfY, float scale, float startX)
    {
        var window = new Vector2(640f, 360f);
        var (started, at) = Tutorial.ShrinkStart(new Vector2(x, y), new Vector2(halfX, halfY), window);

        Assert.Equal(scale, started, 3);
        Assert.Equal(startX, at.X, 2);
        // Each axis is checked only where the hole can fit at all: in the last row 700 exceeds
        // 640, so X is skipped, while Y is still checked with 100 against 360.
        if (halfX * started <= window.X) Assert.InRange(MathF.Abs(at.X) + halfX * started, 0f, window.X + 0.01f);
        if (halfY * started <= window.Y) Assert.InRange(MathF.Abs(at.Y) + halfY * started, 0f, window.Y + 0.01f);
    }

    [Fact]
    public void After_a_resize_the_hole_is_cut_again_around_where_the_button_now_is()
    {
        world.Ui.Tutorial.Start(HotFix_Project.StationKind.Stop);
        world.Step(60);
        // Resizing after the hole has settled moves the button, so a centre kept from before would
        // miss it. The click at the end shows that taps pass through at the new place.
        world.Resize(1920, 1080);
        world.Step(2);
        var hole = HoleOnScreen();
        var upgrades = Centre(world.Ui.Hud.UpgradesButton);
        Assert.Equal(upgrades.X, hole.X, 1f);
        Assert.Equal(upgrades.Y, hole.Y, 1f);
        world.Click(world.Ui.Hud.UpgradesButton);
        world.Step(30);
        Assert.True(world.Ui.Upgrades.IsOpen);
    }

    [Fact]
    public void Started_while_the_panel_is_open_it_points_at_the_buy_button_and_goes_back_to_the_upgrades_button_if_the_panel_closes()
    {
        var ui = world.Ui;
        ui.Upgrades.Open();
        world.Step(30);
        ui.Tutorial.Start(HotFix_Project.StationKind.Repair);
        world.Step(60);
        Assert.Equal(Tutorial.Step.BuyFirst, ui.Tutorial.Current);
        // Measured before the panel closes and used again after it reopens, so the row has to come
        // back to the same X.
        var buy = Centre(ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair));
        Assert.Equal(buy.X, HoleOnScreen().X, 1f);

        // Closing the panel without a purchase takes the tutorial back one step instead of ending
        // it, and the tap on the upgrades button then leads forward again.
        ui.Upgrades.Close();
        world.Step(30);
        Assert.Equal(Tutorial.Step.OpenUpgrades, ui.Tutorial.Current);
        var upgrades = Centre(ui.Hud.UpgradesButton);
        Assert.Equal(upgrades.X, HoleOnScreen().X, 1f);
        Assert.Equal(upgrades.Y, HoleOnScreen().Y, 1f);
        world.Click(ui.Hud.UpgradesButton);
        world.Step(30);
        Assert.Equal(Tutorial.Step.BuyFirst, ui.Tutorial.Current);
        Assert.Equal(buy.X, HoleOnScreen().X, 1f);
    }
}
