/*
 * Builds the interface headlessly at several window sizes and judges it by measured rectangles,
 * font heights and canvas scale, with no picture drawn. Each test creates an InterfaceWorld, puts
 * the panels in the state under test, steps frames where animation or layout needs them, and
 * passes widget paths to AssertApart, which looks them up through Bounds. Rectangles are in window
 * pixels with Y counted from the bottom edge, so they must be compared with the window's final
 * size. After each resize at least one frame is stepped before anything is measured.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The interface's widgets lie inside the window and apart from each other at each size, also after a resize.</summary>
public sealed class LayoutTests
{
    /// <summary>The widgets a player reads or taps, by path under their template's root.</summary>
    private static readonly string[] HudWidgets =
    [
        "TopBar/Title", "TopBar/CoinIcon", "TopBar/Money", "TopBar/SettingsButton", "NewsBar/News",
        "BottomBar/UpgradesButton", "BottomBar/Boost", "BottomBar/AdButton",
    ];

    /// <summary>
    /// The path must match the template's object names exactly: a renamed or moved widget makes
    /// Find return null, and the test then stops with a null reference instead of a layout message.
    /// </summary>
    private static Rect Bounds(SceneObject root, string path) =>
        root.Transform.Find(path)!.SceneObject.GetComponent<Graphic>()!.ScreenBounds;

    private static void AssertApart(SceneObject root, IEnumerable<string> paths, int width, int height)
    {
        var boxes = paths.Select(p => (Path: p, Box: Bounds(root, p))).ToList();
        foreach (var (path, box) in boxes)
        {
            Assert.True(box.Width > 0 && box.Height > 0, $"{path} is not laid out at {width}x{height}");
            // The half pixel of slack covers rounding at the right and top edges only; the left
            // and bottom edges allow none.
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width + 0.5f && box.Y + box.Height <= height + 0.5f,
                $"{path} ({box}) leaves the {width}x{height} window");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // The strict comparisons let widgets touch. A box spanning 0 to 100 and one
                // starting at 100 are apart, because 100 < 100 is false; starting at 99.9 they
                // overlap, provided their vertical ranges cross too.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{boxes[i].Path} ({a}) overlaps {boxes[j].Path} ({b}) at {width}x{height}");
            }
        }
    }

    /// <summary>
    /// Gives four paths for each station plus the header, close button and hint, so 6 rows make 27
    /// paths. Only leaf widgets belong here: a container such as the row itself would overlap its
    /// own children.
    /// </summary>
    private static IEnumerable<string> RowWidgets(int rows) =>
        InterfaceWorld.AllStations.Take(rows).SelectMany(kind => new[] { "Name", "Level", "Price", "Buy_" + kind }.Select(w => $"Blocker/Window/Rows/Row_{kind}/{w}"))
            .Append("Blocker/Window/Header").Append("Blocker/Window/CloseButton").Append("Blocker/Window/Hint");

    /// <summary>
    /// A resized width of 0 means the window keeps its first size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(800, 600, 0, 0)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 720, 800, 600)]
    [InlineData(700, 1000, 0, 0)]
    [InlineData(1280, 720, 700, 1000)]
    public void The_hud_and_the_upgrade_panel_fit_the_window_without_overlaps(int width, int height, int resizedWidth, int resizedHeight)
    {
        using var world = new InterfaceWorld(width, height);
        world.Ui.Hud.ShowNews("Welcome to Tidewharf Motors! / 欢迎来到潮汐码头汽车服务！");
        world.Ui.Hud.ShowMoney("123.45ab", null);
        world.Ui.Hud.ShowBoost(true, 95f);
        world.Ui.Upgrades.Open();
        world.Ui.Upgrades.ShowHint("Not enough money yet  金钱不足");
        // Lets the panel's opening animation finish, since a window still growing would give
        // smaller rectangles.
        world.Step(30);
        if (resizedWidth > 0)
        {
            world.Resize(resizedWidth, resizedHeight);
            // One frame is all the layout gets to follow the new size.
            world.Step();
            (width, height) = (resizedWidth, resizedHeight);
        }

        AssertApart(world.Ui.Hud.Root, HudWidgets, width, height);
        AssertApart(world.Ui.Upgrades.Root, RowWidgets(6), width, height);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1000)]
    public void The_settings_panel_fits_the_window_without_overlaps(int width, int height)
    {
        using var world = new InterfaceWorld(width, height);
        world.Ui.Settings.Open();
        world.Step(30);
        var paths = new List<string> { "Blocker/Window/Header", "Blocker/Window/CloseButton", "Blocker/Window/AccountHeader" };
        foreach (var row in new[] { "Music", "Effects" })
            paths.AddRange(new[] { "Label", "Toggle", "State", "Volume" }.Select(w => $"Blocker/Window/Sound/{row}/{w}"));
        paths.AddRange(HotFix_Project.Interface.SettingsPanel.AccountButtons.Select(b => "Blocker/Window/Account/" + b.Button));
        AssertApart(world.Ui.Settings.Root, paths, width, height);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, held at 0.75 or above: 2560x1080
    /// gives min(2, 1.5) = 1.5, and 800x600 gives 0.625, raised to 0.75. At 640x480 that floor
    /// would leave a canvas only 853 units wide, so the expected scale drops to 640 / 930, about
    /// 0.688, which keeps 930 units across.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.75f)]
    [InlineData(700, 1000, 0.75f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(640, 480, 640f / 930f)]
    public void Every_screen_scales_by_the_smaller_ratio_to_1280x720_and_text_stays_readable_in_small_windows(int width, int height, float scale)
    {
        using var world = new InterfaceWorld(width, height);
        world.Ui.Upgrades.Open();
        world.Ui.Settings.Open();
        world.Ui.Tutorial.Start(HotFix_Project.StationKind.Stop);
        world.Step(30);
        var roots = new[] { world.Ui.Hud.Root, world.Ui.Upgrades.Root, world.Ui.Settings.Root, world.Ui.Tutorial.Root };

        foreach (var root in roots)
        {
            var canvas = root.GetComponent<Canvas>()!;
            Assert.Equal(scale, canvas.ScaleFactor, 3);
            // The money's digits label is the counter's hidden helper, never read by the player.
            foreach (var label in root.GetComponentsInChildren<TextLabel>(false).Where(l => l.SceneObject.Name != "MoneyCount"))
            {
                // Text must be at least 15 pixels high, except where the scale falls under 0.75:
                // at 0.688 the limit becomes 20 × 0.688, about 13.8 pixels.
                Assert.True(label.FontSize * canvas.ScaleFactor >= MathF.Min(15f, 20f * scale) - 0.01f,
                    $"{root.Name}/{label.SceneObject.Name} is {label.FontSize * canvas.ScaleFactor:0.0} px high at {width}x{height}");
            }
        }
        // A window too small for the layouts at the floor scale still holds them whole.
        if (width < 700) AssertApart(world.Ui.Upgrades.Root, RowWidgets(6), width, height);
    }

    [Fact]
    public void In_debug_mode_the_hud_leaves_the_corners_to_the_debug_window_and_its_notes_reach_the_window_s_list()
    {
        // The list is static and outlives a world, so it is emptied before the world is built; the
        // exact comparison below then also shows that building in debug mode adds no entry.
        Tidewharf.Shell.Services.DebugManager.errorInfoList.Clear();
        using var world = new InterfaceWorld(debug: true);
        var hud = world.Ui.Hud.Root;
        // The debug buttons take the top-left 100 × 70 pixels, the frame-rate figure the bottom 30.
        Assert.True(Bounds(hud, "TopBar/Title").X >= 100f);
        Assert.True(Bounds(hud, "BottomBar/UpgradesButton").Y >= 30f);
        // The bar still reaches the window's bottom edge: no strip of the road shows under it.
        Assert.InRange(Bounds(hud, "BottomBar").Y, -0.5f, 0.5f);
        AssertApart(hud, HudWidgets, 1280, 720);
        world.Ui.Note("bought Parking level 2");
        Assert.Equal(["bought Parking level 2"], Tidewharf.Shell.Services.DebugManager.errorInfoList);
        Tidewharf.Shell.Services.DebugManager.errorInfoList.Clear();
    }

    [Theory]
    [InlineData(700, 1000, 2)]
    [InlineData(800, 600, 1)]
    [InlineData(1920, 1080, 1)]
    public void In_debug_mode_a_narrow_window_shows_the_moved_title_on_two_lines_clear_of_the_coin(int width, int height, int titleLines)
    {
        // Built at 1280x720 and resized afterwards, so the title's line count has to be worked out
        // again for the new width and not just once at construction.
        using var world = new InterfaceWorld(1280, 720, debug: true);
        world.Resize(width, height);
        world.Step(2);
        var hud = world.Ui.Hud.Root;

        AssertApart(hud, HudWidgets, width, height);
        var title = hud.Transform.Find("TopBar/Title")!.SceneObject.GetComponent<TextLabel>()!;
        // A title without a line break splits into one piece, so 1 means a single line.
        Assert.Equal(titleLines, title.Text.Split('\n').Length);
        Assert.Contains("潮汐码头汽车", title.Text, StringComparison.Ordinal);
    }
}
