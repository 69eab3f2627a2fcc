/*
 * Drives the upgrade and settings panels through simulated taps and checks what reaches the
 * player, the buy callbacks, the sound manager and the SDK journal. The test framework creates a
 * new instance for each test case, so the world and the list of purchases start fresh and Dispose
 * ends that world. Taps go through the world's Click, which waits out the click lock first, while
 * ClickAt taps at once. Tests step frames after actions whose animation or dialog needs time to
 * appear.
 */
using HotFix_Project;
using HotFix_Project.Interface;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The upgrade panel's rows and buy requests, and the settings panel's sound choices and account functions.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly InterfaceWorld world = new();
    private readonly List<string> bought = [];

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Covers the cases the rows must tell apart: open or locked, affordable or not, and a
    /// top-level station whose price is empty, which the panel shows as "Max" with a "Done" button.
    /// </summary>
    private static readonly StationRow[] Rows =
    [
        new(StationKind.Stop, true, 3, "250", true),
        new(StationKind.Repair, true, 1, "1.20k", false),
        new(StationKind.Wash, false, 0, "5.00k", true),
        new(StationKind.Paint, false, 0, "25.0k", false),
        new(StationKind.Performance, true, 10, "", false),
        new(StationKind.Checkout, true, 1, "800", true),
    ];

    private Button Buy(StationKind kind) => world.Ui.Upgrades.BuyButton(kind);

    [Fact]
    public void Rows_show_names_in_both_scripts_levels_prices_and_whether_each_can_be_bought()
    {
        var panel = world.Ui.Upgrades;
        panel.Show(Rows);
        Assert.Equal(("Lv 3  等级", "250", "Upgrade 升级"), panel.Shown(StationKind.Stop));
        Assert.Equal(("Locked  未解锁", "5.00k", "Unlock 解锁"), panel.Shown(StationKind.Wash));
        Assert.Equal(("Lv 10  等级", "Max  满级", "Done 完成"), panel.Shown(StationKind.Performance));
        var name = panel.Root.Transform.Find("Blocker/Window/Rows/Row_Paint/Name")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("Paint booth  喷漆间", name.Text);
        // Affordable buttons are the action colour, the others dimmed; a maxed one cannot be pressed.
        Color(Buy(StationKind.Stop), HotFix_Project.Interface.Palette.Action);
        // Dimmed does not mean disabled: this row cannot be afforded, yet its button still takes a
        // press, unlike that of the maxed row.
        Color(Buy(StationKind.Repair), HotFix_Project.Interface.Palette.Locked);
        Assert.False(Buy(StationKind.Performance).Interactable);
        Assert.True(Buy(StationKind.Repair).Interactable);
    }

    /// <summary>
    /// The method shares its name with the colour type, so the type is written out in full. The
    /// parse is asserted first, so that a malformed palette text fails here and not as a colour
    /// mismatch.
    /// </summary>
    private static void Color(Button button, string html)
    {
        Assert.True(Tidewharf.Platform.Mathematics.Color.TryParseHtml(html, out var expected));
        Assert.Equal(expected, button.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Opening_grows_the_window_and_a_tap_on_a_row_names_its_station_once_however_fast_the_taps()
    {
        var panel = world.Ui.Upgrades;
        panel.Show(Rows);
        // Assigning the callback replaces any handler already set, so taps are only recorded here
        // and do not run RequestBuy.
        panel.BuyPressed = kind => bought.Add(StationNames.Latin(kind));
        Assert.False(panel.IsOpen);
        panel.Open();
        var window = panel.Root.Transform.Find("Blocker/Window")!;
        // Read before any frame is stepped, while the opening animation is still at its start.
        Assert.True(window.LocalScale.X < 0.9f, "the window starts small");
        world.Step(20);
        Assert.Equal(1f, window.LocalScale.X, 3);

        world.Click(Buy(StationKind.Wash));
        // A second tap inside the click lock is dropped.
        world.ClickAt(Buy(StationKind.Wash).GetComponent<Image>()!.ScreenBounds.Center);
        Assert.Equal(["Car wash"], bought);
        // The click plays the effect on the sound manager's ring.
        Assert.True(ComponentSingleton<SoundManager>.Instance.now_soundid >= 1);

        // Click's wait of 15 frames matters here, since the lock from the earlier taps could
        // otherwise swallow this one.
        world.Click(panel.Root.Transform.Find("Blocker/Window/CloseButton")!.SceneObject.GetComponent<Button>()!);
        world.Step(20);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void A_buy_that_cannot_be_paid_is_refused_with_a_hint_and_an_expensive_one_asks_first()
    {
        var ui = world.Ui;
        ui.Upgrades.Open();
        // Both refusal and confirmation could apply to this request; lack of money is decided
        // first, so no dialog opens.
        ui.RequestBuy(StationKind.Paint, open: false, canAfford: false, expensive: true, "25.0k", () => bought.Add("paint"));
        Assert.Equal(GameInterface.NotEnoughMoney, ui.Upgrades.HintShown);
        Assert.Null(world.OpenDialog);

        // The cheap purchase runs inside the call itself, with no frame stepped, and also clears
        // the hint left by the refusal.
        ui.RequestBuy(StationKind.Repair, open: true, canAfford: true, expensive: false, "250", () => bought.Add("repair"));
        Assert.Equal(["repair"], bought);
        Assert.Equal("", ui.Upgrades.HintShown);

        ui.RequestBuy(StationKind.Paint, open: false, canAfford: true, expensive: true, "25.0k", () => bought.Add("paint"));
        world.Step(2);
        var dialog = world.OpenDialog;
        Assert.NotNull(dialog);
        Assert.Equal("Unlock Paint booth for 25.0k?\n花费 25.0k 解锁喷漆间？", dialog!.Title!.Text);
        // Cancelling drops the pending purchase, so the list is unchanged and a new request is
        // needed before OK can be tried.
        world.Click(dialog.CanelButton!);
        Assert.Equal(["repair"], bought);

        ui.RequestBuy(StationKind.Paint, open: false, canAfford: true, expensive: true, "25.0k", () => bought.Add("paint"));
        world.Step(2);
        world.Click(world.OpenDialog!.OKButton!);
        Assert.Equal(["repair", "paint"], bought);
    }

    [Fact]
    public void The_sound_choices_reach_the_sound_manager_and_its_preferences()
    {
        var settings = world.Ui.Settings;
        var sound = ComponentSingleton<SoundManager>.Instance;
        var changes = 0;
        // Set before the panel opens, so the count of 2 at the end leaves room only for the music
        // tap and the volume change.
        settings.Changed = () => changes++;
        settings.Open();
        world.Step(20);
        Assert.True(settings.MusicToggle.IsOn);

        world.Click(settings.MusicToggle);
        Assert.True(sound.musicMuted);
        // The fallback of 0 differs from the expected 1, so a preference that was never written
        // fails the check; the volume's fallback of 1 does the same below.
        Assert.Equal(1, world.Host.World.Preferences!.GetInt(SoundManager.MusicMutedKey, 0));
        Assert.Equal("Off 关", settings.MusicState.Text);
        Assert.False(settings.MusicToggle.Checkmark!.Enabled);
        // Setting the value stands in for dragging the slider and takes effect without a frame.
        // 0.25 is exact in binary, so plain equality holds.
        settings.EffectsVolume.Value = 0.25f;
        Assert.Equal(0.25f, sound.soundVolume);
        Assert.Equal(0.25f, world.Host.World.Preferences!.GetFloat(SoundManager.SoundVolumeKey, 1f));
        Assert.Equal(2, changes);
        Assert.False(sound.soundMuted);
    }

    /// <summary>
    /// A null title marks a button that acts at once without asking; the others must show exactly
    /// the given question.
    /// </summary>
    [Theory]
    [InlineData("CloseAccountButton", "确认要注销账号?")]
    [InlineData("UnbindLinkedAccountButton", "确认要解除绑定抖音账号?")]
    [InlineData("CloseDeviceInfoButton", "确认要注销设备信息?")]
    [InlineData("IsVisitorButton", null)]
    public void Account_buttons_run_their_function_and_the_irreversible_ones_ask_first(string button, string? title)
    {
        world.Ui.Settings.Open();
        world.Step(20);
        world.Click(world.Ui.Settings.Root.Transform.Find("Blocker/Window/Account/" + button)!.SceneObject.GetComponent<Button>()!);
        world.Step(3);
        if (title is null)
        {
            Assert.Null(world.OpenDialog);
            // The visitor check reports its answer as a toast, which the local SDK records in its
            // journal.
            Assert.Contains(world.Sdk.Journal.Named("ShowToast"), e => e.Detail == "isVisitor : False");
            return;
        }
        Assert.Equal(title, world.OpenDialog!.Title!.Text);
        // Nothing irreversible has started before OK.
        Assert.Empty(world.Sdk.Journal.Named("CloseAccount").Concat(world.Sdk.Journal.Named("UnbindAccount")).Concat(world.Sdk.Journal.Named("CloseDeviceInfo")));
    }
}
