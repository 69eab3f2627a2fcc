using HotFix_Project;
using HotFix_Project.Interface;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>
/// The interface as a player sees it, drawn in a real window from the sample content: the HUD with the upgrade panel
/// open, the tutorial's guide mask around the upgrades button, and the confirm dialog of an expensive unlock, at
/// 1280×720, at 800×600 and after a resize to 1920×1080. A canvas unit is <see cref="ScreenFit.ScaleFor"/> pixels,
/// so the canvas is 1280 units wide at 16:9 and narrower in a squarer or smaller window.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class InterfaceWindowTests
{
    private const int ResizeFrame = 4;

    private static readonly StationRow[] Rows =
    [
        new(StationKind.Stop, true, 2, "150", true),
        new(StationKind.Repair, true, 1, "600", true),
        new(StationKind.Wash, false, 0, "2.50k", false),
        new(StationKind.Paint, false, 0, "12.0k", false),
        new(StationKind.Performance, false, 0, "60.0k", false),
        new(StationKind.Checkout, true, 1, "400", true),
    ];

    /// <summary>Asks the window for a new size in one frame's tick; the window library applies it at that frame's end.</summary>
    private sealed class Resizer : Behaviour
    {
        public int Width;
        public int Height;
        private int ticks;

        public override void OnTick()
        {
            // The world has stepped before the window opened: count the window's own frames.
            if (Width > 0 && ++ticks == ResizeFrame) Raylib_cs.Raylib.SetWindowSize(Width, Height);
        }
    }

    private static bool Navy(RlColor c) => c.R < 40 && c.G < 50 && c.B is > 45 and < 100;

    private static bool Teal(RlColor c) => Capture.Close(c, new RlColor(42, 157, 143, 255), 14);

    private static bool Amber(RlColor c) => c.R > 220 && c.G is > 140 and < 200 && c.B < 60;

    private static bool Light(RlColor c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static InterfaceWorld Prepare(HeadlessHost host, int width, int height, int resizeWidth, int resizeHeight)
    {
        var world = new InterfaceWorld(width, height, host: host);
        world.Ui.Hud.ShowNews(SampleRelease.NewsLine);
        world.Ui.Hud.ShowMoney("1.25k", "1250");
        world.Ui.Hud.ShowBoost(true, 83f);
        world.Ui.Upgrades.Show(Rows);
        var resizer = new SceneObject("resizer").AddComponent<Resizer>();
        (resizer.Width, resizer.Height) = (resizeWidth, resizeHeight);
        return world;
    }

    /// <summary>Pixels of a rectangle given in the canvas's units, from the bottom-left corner.</summary>
    private static (int X, int Y, int W, int H) Px(float unit, float x, float y, float w, float h) => ((int)(x * unit), (int)(y * unit), (int)(w * unit), (int)(h * unit));

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(800, 600, 0, 0)]
    [InlineData(1280, 720, 1920, 1080)]
    public void The_hud_and_the_open_upgrade_panel_are_drawn_apart_in_the_scheme_at_each_size(int width, int height, int resizeWidth, int resizeHeight)
    {
        InterfaceWorld? world = null;
        using var frame = WindowHarness.RenderHost(host =>
        {
            world = Prepare(host, width, height, resizeWidth, resizeHeight);
            world.Ui.Upgrades.Open();
        }, frames: 30, resizable: resizeWidth > 0, width, height, testName: $"SampleHudUpgrades_{width}x{height}_{resizeWidth}x{resizeHeight}");
        using var _ = world;
        var (w, h) = resizeWidth > 0 ? (resizeWidth, resizeHeight) : (width, height);
        var capture = frame.Capture;
        Assert.Equal((w, h), (capture.Width, capture.Height));
        var unit = ScreenFit.ScaleFor(w, h);
        var (canvasWidth, canvasHeight) = (w / unit, h / unit);
        void Share(float x, float y, float cw, float ch, Func<RlColor, bool> test, double share, string what)
        {
            var (px, py, pw, ph) = Px(unit, x, y, cw, ch);
            capture.AssertShare(px, py, pw, ph, test, share, what);
        }
        // The top bar (dimmed by the panel's blocker) along the top edge, between the title and the coin; the bottom
        // bar along the bottom edge.
        Share(380, canvasHeight - 70, 60, 60, c => c.R < 25 && c.G < 30 && c.B < 60, 0.95, "the top bar, dimmed");
        Share(400, 5, 400, 10, c => c.R < 25 && c.G < 30 && c.B < 60, 0.95, "the bottom bar, dimmed");
        // The panel's window in the middle (900 × 500, 16 below the centre): navy in its margin, the first row's
        // teal buy button at the right and its amber price before it.
        var windowTop = canvasHeight / 2f - 16f + 250f;
        var middle = canvasWidth / 2f;
        Share(middle - 447, windowTop - 300, 14, 200, Navy, 0.95, "the panel window's margin");
        var firstRowY = windowTop - 70f - 29f;
        Share(middle + 290, firstRowY - 15, 110, 30, c => Teal(c) || Light(c), 0.85, "the first row's buy button (teal under light letters)");
        Share(middle + 190, firstRowY - 12, 50, 24, Amber, 0.08, "the first row's amber price");
        Share(middle + 120, firstRowY - 12, 120, 24, c => Amber(c) || c.B > 60, 0.95, "the first row behind its price");
    }

    /// <summary>The camera clears to pure green, a colour the interface does not use.</summary>
    private static bool Background(RlColor c) => c.G > 200 && c.R < 60 && c.B < 60;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_hud_follows_a_resize_in_the_first_frame_drawn_at_the_new_size(int width, int height)
    {
        InterfaceWorld? world = null;
        using var frame = WindowHarness.RenderHost(host =>
        {
            world = Prepare(host, 1280, 720, width, height);
            Camera.Main!.BackgroundColor = new Color(0f, 1f, 0f);
        }, frames: ResizeFrame + 1, resizable: true, 1280, 720, testName: $"SampleHudResize_{width}x{height}");
        using var _ = world;
        var capture = frame.Capture;
        Assert.Equal((width, height), (capture.Width, capture.Height));
        Assert.Equal((width, height), (frame.World.Screen.Width, frame.World.Screen.Height));
        // One canvas unit is the window's scale in pixels (the smaller of the width and height ratios to 1280 × 720, not below 0.75).
        var unit = ScreenFit.ScaleFor(width, height);
        int Px(float units) => (int)(units * unit);
        bool Covered(RlColor c) => !Background(c);
        capture.AssertShare(Px(640), height - Px(70), Px(40), Px(60), Covered, 0.99, "the top bar at the top edge");
        capture.AssertShare(width - Px(12), height - Px(70), Px(10), Px(60), Covered, 0.99, "the top bar reaching the right edge");
        capture.AssertShare(Px(100), Px(160), width - Px(200), height - Px(320), Background, 0.99, "the open middle between the bars");
        capture.AssertShare(width - Px(490), height - Px(58), Px(80), Px(40), Amber, 0.05, "the money figure at the right of the top bar");
        capture.AssertShare(Px(30), Px(22), Px(40), Px(50), Teal, 0.95, "the upgrades button at the bottom left");
        capture.AssertShare(width - Px(12), Px(5), Px(10), Px(86), Covered, 0.99, "the bottom bar reaching the right edge");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_tutorial_darkens_all_but_the_upgrades_button(int width, int height)
    {
        InterfaceWorld? world = null;
        using var frame = WindowHarness.RenderHost(host =>
        {
            world = Prepare(host, width, height, 0, 0);
            world.Ui.Tutorial.Start(HotFix_Project.StationKind.Stop);
        }, frames: 60, resizable: false, width, height, testName: $"SampleTutorial_{width}x{height}");
        using var _ = world;
        var capture = frame.Capture;
        var unit = ScreenFit.ScaleFor(width, height);
        var (canvasWidth, canvasHeight) = (width / unit, height / unit);
        void Share(float x, float y, float cw, float ch, Func<RlColor, bool> test, double share, string what)
        {
            var (px, py, pw, ph) = Px(unit, x, y, cw, ch);
            capture.AssertShare(px, py, pw, ph, test, share, what);
        }
        // The upgrades button (24..264 × 16..80) shows in its own teal; the ad button at the right is darkened.
        Share(30, 22, 40, 50, Teal, 0.9, "the upgrades button inside the hole");
        // The hole fits the button with its margin (16..272 × 8..88): the bar just above that and beside it stays dark.
        Share(40, 90, 200, 30, c => c.R < 40 && c.G < 45 && c.B < 55, 0.9, "the bar above the upgrades button, darkened");
        Share(280, 22, 40, 50, c => c.R < 40 && c.G < 45 && c.B < 55, 0.9, "the bar beside the upgrades button, darkened");
        Share(canvasWidth - 180, 30, 60, 30, c => c.R < 80 && c.G < 70 && c.B < 40, 0.9, "the ad button, darkened");
        Share(canvasWidth / 2f - 240, canvasHeight / 2f - 150f, 400, 60, c => c.R < 30 && c.G < 35 && c.B < 45, 0.9, "the darkened background");
        // The hint box in the middle with light text.
        Share(canvasWidth / 2f - 310, canvasHeight / 2f - 30f, 620, 60, Light, 0.02, "the hint's text");
    }

    [Fact]
    public void The_tutorial_s_second_step_uncovers_only_its_station_s_buy_button_in_the_open_panel()
    {
        InterfaceWorld? world = null;
        using var frame = WindowHarness.RenderHost(host =>
        {
            world = Prepare(host, 1280, 720, 0, 0);
            world.Ui.Tutorial.Start(StationKind.Repair);
            world.Step(40);
            world.Click(world.Ui.Hud.UpgradesButton);
        }, frames: 60, resizable: false, 1280, 720, testName: "SampleTutorialBuy_1280x720");
        using var _ = world;
        Assert.Equal(Tutorial.Step.BuyFirst, world!.Ui.Tutorial.Current);
        var capture = frame.Capture;
        // Rows of 58 units every 66 below the window's top (360 + 234 from the bottom): the second row's button
        // (902..1062) shows in its teal, the first row's, just above, is darkened.
        var windowTop = 360f - 16f + 250f;
        var secondRow = windowTop - 70f - 66f - 29f;
        capture.AssertShare(906, (int)secondRow - 18, 14, 36, Teal, 0.9, "the repair shop's buy button inside the hole");
        capture.AssertShare(906, (int)(secondRow + 66f) - 18, 14, 36, c => c.R < 30 && c.G < 60 && c.B < 60, 0.9, "the parking's buy button, darkened");
        capture.AssertShare(330, 10, 620, 50, Light, 0.02, "the hint's text at the bottom");
    }

    [Fact]
    public void An_expensive_unlock_asks_in_the_confirm_dialog_over_the_panel()
    {
        InterfaceWorld? world = null;
        using var frame = WindowHarness.RenderHost(host =>
        {
            world = Prepare(host, 1280, 720, 0, 0);
            world.Ui.Upgrades.Open();
            world.Ui.RequestBuy(StationKind.Paint, open: false, canAfford: true, expensive: true, "12.0k", () => { });
        }, frames: 30, resizable: false, 1280, 720, testName: "SampleUpgradeDialog_1280x720");
        using var _ = world;
        Assert.NotNull(world!.OpenDialog);
        var capture = frame.Capture;
        // The dialog's light window (560 × 300) over the middle, the panel dimmed around it.
        capture.AssertShare(370, 260, 45, 60, c => c.R > 200 && c.G > 200 && c.B > 180, 0.9, "the dialog's window");
        capture.AssertShare(470, 385, 340, 65, c => c.R < 120 && c.G < 120 && c.B < 120, 0.03, "the dialog's title text");
        capture.AssertShare(200, 100, 60, 60, c => c.R < 30 && c.G < 40 && c.B < 70, 0.9, "the panel dimmed under the dialog");
    }
}
