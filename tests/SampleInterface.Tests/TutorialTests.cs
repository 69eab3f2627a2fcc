using System.Numerics;
using HotFix_Project.Interface;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The first-run tutorial: the guide mask lets taps through only around the button to press next.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly InterfaceWorld world = new();

    public void Dispose() => world.Dispose();

    private static Vector2 Centre(Component widget) => widget.GetComponent<Image>()!.ScreenBounds.Center;

    /// <summary>The hole's centre in the mask canvas's units, turned into screen pixels (the canvas is centred on the screen).</summary>
    private Vector2 HoleOnScreen()
    {
        var canvas = world.Ui.Tutorial.Root.GetComponent<Canvas>()!;
        var centre = world.Ui.Tutorial.Guide.Center;
        var scale = canvas.ScaleFactor;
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
        ui.Upgrades.BuyPressed = _ => bought++;
        tutorial.Start(HotFix_Project.StationKind.Repair);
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
        Assert.Equal((1, 1), (bought, done));
        Assert.Equal(Tutorial.Step.Finished, tutorial.Current);
        Assert.False(tutorial.Root.ActiveSelf);
        // Afterwards every button answers again, and the tutorial does not come back.
        world.Click(ui.Upgrades.FirstBuyButton);
        Assert.Equal(2, bought);
        tutorial.Start(HotFix_Project.StationKind.Stop);
        Assert.Equal(1, done);
        Assert.False(tutorial.Root.ActiveSelf);
    }

    [Fact]
    public void After_a_resize_the_hole_is_cut_again_around_where_the_button_now_is()
    {
        world.Ui.Tutorial.Start(HotFix_Project.StationKind.Stop);
        world.Step(60);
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
        var buy = Centre(ui.Upgrades.BuyButton(HotFix_Project.StationKind.Repair));
        Assert.Equal(buy.X, HoleOnScreen().X, 1f);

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
