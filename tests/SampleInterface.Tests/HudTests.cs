/*
 * Checks what the player sees on the HUD: the counting money figure, the boost countdown, the away
 * banner, floating texts and coin bursts. Tests call the HUD or its effects, step the world frame
 * by frame, and read back labels, positions or counts. The effects work from fixed stocks made
 * with the HUD, so the tests check both that objects come back for reuse and that a request beyond
 * the stock is refused.
 */
using System.Numerics;
using HotFix_Project;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;

namespace Tidewharf.SampleInterface.Tests;

public sealed class HudTests : IDisposable
{
    /// <summary>Every coin a burst may show, all made with the HUD.</summary>
    private const int AllCoins = HotFix_Project.Interface.CoinBurst.Coins * HotFix_Project.Interface.CoinBurst.MaxBursts;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own world,
    /// disposed after it.
    /// </summary>
    private readonly InterfaceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The award coins under the HUD's effects layer: those shown, or with <paramref name="includeHidden"/> also the kept ones.</summary>
    private List<Image> AwardCoins(bool includeHidden) =>
        world.Ui.Hud.EffectsLayer.SceneObject.GetComponentsInChildren<Image>(includeHidden).Where(i => i.SceneObject.Name.StartsWith("AwardGold", StringComparison.Ordinal)).ToList();

    /// <summary>The figure of a money text in thousands ("3.50k" is 3.5).</summary>
    private static double Thousands(string text) => double.Parse(text.TrimEnd('k'), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_money_counts_to_a_new_amount_through_suffixed_values_and_ends_on_the_exact_text()
    {
        var hud = world.Ui.Hud;
        hud.ShowMoney("1.00k", "1000");
        Assert.Equal("1.00k", hud.MoneyShown);

        hud.ShowMoney("3.50k", "3500");
        var seen = new List<string>();
        for (var i = 0; i < 50; i++)
        {
            world.Step();
            // Records a figure only when it differs from the last one, so the count below is of
            // distinct steps and not of frames.
            if (seen.Count == 0 || seen[^1] != hud.MoneyShown) seen.Add(hud.MoneyShown);
        }

        Assert.Equal("3.50k", seen[^1]);
        Assert.True(seen.Count > 3, "the figure counted through values: " + string.Join(" ", seen));
        // Every figure on the way lies between the two amounts and has the unit suffix.
        Assert.All(seen, s => Assert.InRange(Thousands(s), 1.0, 3.5));
    }

    /// <summary>Steps <paramref name="frames"/> frames, recording every money text the HUD showed.</summary>
    private List<string> MoneySeen(int frames)
    {
        // Starts with the figure shown before any step, so index 1 is the first change after the
        // count began.
        var seen = new List<string> { world.Ui.Hud.MoneyShown };
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            if (seen[^1] != world.Ui.Hud.MoneyShown) seen.Add(world.Ui.Hud.MoneyShown);
        }
        return seen;
    }

    [Fact]
    public void The_economy_s_money_counts_from_the_figure_shown_and_ends_on_its_own_text()
    {
        var hud = world.Ui.Hud;
        var game = InterfaceWorld.EconomyWith("1000");
        hud.ShowMoney(game);
        Assert.Equal("1.00k", hud.MoneyShown);
        // 60 × 40 = 2400, which takes the target from 1000 to 3400.
        for (var i = 0; i < 60; i++) game.EarnAtCheckout(); // + 2.4k
        hud.ShowMoney(game);
        var first = MoneySeen(15);
        var reached = Thousands(first[^1]);
        // After 15 frames the figure has to be clearly under way, past 1.5k yet short of 3.4k, or
        // the next payment would not land in the middle of a count.
        Assert.InRange(reached, 1.5, 3.3);

        // A payment mid-count counts on from the figure reached, without a jump to the earlier amount.
        for (var i = 0; i < 15; i++) game.EarnAtCheckout(); // 4.00k
        hud.ShowMoney(game);
        var second = MoneySeen(60);
        Assert.Equal(game.MoneyText, second[^1]);
        Assert.Equal("4.00k", second[^1]);
        var figures = second.Select(Thousands).ToList();
        // Sorting must change nothing, so the figure never falls back while counting up.
        Assert.Equal(figures.Order(), figures);
        // The first new figure must lie below the earlier target of 3.4k; starting from that
        // target would show as a jump.
        Assert.True(figures[1] < 3.4, "the count went on from " + reached + " but showed " + string.Join(" ", second));
    }

    [Fact]
    public void Money_past_a_32_bit_count_shows_at_once_without_reaching_the_counter_and_a_smaller_amount_after_it_too()
    {
        var hud = world.Ui.Hud;
        // This label belongs to the counter beneath the shown text and holds plain digits, so it
        // tells whether an amount reached the counter.
        var digits = hud.Root.Transform.Find("TopBar/MoneyCount")!.SceneObject.GetComponent<TextLabel>()!;
        hud.ShowMoney(InterfaceWorld.EconomyWith("700"));
        var huge = "98765432109876543210987654321";
        hud.ShowMoney(InterfaceWorld.EconomyWith(huge));
        // The huge amount appears in the shown text while the counter's label still holds the
        // earlier 700.
        Assert.Equal((GameUtility.StrToStr(huge), "700"), (hud.MoneyShown, digits.Text));
        // A count still running would overwrite the huge amount within these frames.
        world.Step(60);
        Assert.Equal(GameUtility.StrToStr(huge), hud.MoneyShown);
        hud.ShowMoney(InterfaceWorld.EconomyWith("1500"));
        Assert.Equal(("1.50k", "1500"), (hud.MoneyShown, digits.Text));
    }

    [Fact]
    public void Bursts_over_several_minutes_bring_every_coin_back_and_make_no_new_one()
    {
        var coins = world.Ui.Coins;
        int Made() => AwardCoins(includeHidden: true).Count;
        // Made with the HUD, before any burst.
        Assert.Equal(AllCoins, Made());
        var played = 0;
        // A burst is asked for every 20 frames and may be refused while too many are in the air,
        // so only a minimum number played is checked.
        for (var i = 0; i < 300; i++)
        {
            if (coins.Play(new Vector3(i % 5, 0f, 3f))) played++;
            world.Step(20);
        }
        // Lets the last bursts land before the coins are counted.
        world.Step(180);
        Assert.True(played > 100, "bursts played: " + played);
        Assert.Equal(0, coins.Flying);
        Assert.Equal(AllCoins, Made());
        Assert.Empty(AwardCoins(includeHidden: false));
        // Every coin made must be back in the free stock; one missing would be lost for later
        // bursts.
        Assert.Equal(Made(), TweenCtrl.Instance!.FreeAwardCoins);
    }

    [Theory]
    [InlineData("12.34ab", null)]
    [InlineData("4.29b", "4294967296")]
    public void Amounts_past_a_32_bit_count_or_without_digits_show_at_once(string text, string? digits)
    {
        world.Ui.Hud.ShowMoney("10", "10");
        world.Ui.Hud.ShowMoney(text, digits);
        Assert.Equal(text, world.Ui.Hud.MoneyShown);
        world.Step(60);
        Assert.Equal(text, world.Ui.Hud.MoneyShown);
    }

    [Theory]
    [InlineData(true, 65.2f, "2x income 1:06  双倍收入")]
    [InlineData(true, 0.4f, "2x income 0:01  双倍收入")]
    [InlineData(true, 0f, "")]
    [InlineData(false, 30f, "")]
    public void The_boost_countdown_shows_minutes_and_seconds_while_it_runs(bool active, float left, string shown)
    {
        world.Ui.Hud.ShowBoost(active, left);
        Assert.Equal(shown, world.Ui.Hud.BoostShown);
    }

    [Fact]
    public void Away_earnings_show_in_a_banner_that_its_button_closes_and_nothing_shows_when_none()
    {
        var hud = world.Ui.Hud;
        hud.ShowAwayEarnings("");
        Assert.False(hud.AwayBannerShown);
        hud.ShowAwayEarnings("2.40k");
        Assert.True(hud.AwayBannerShown);
        Assert.Contains("+2.40k", hud.Root.Transform.Find("AwayBanner/Text")!.SceneObject.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
        // Pressing the real button also proves that the banner's OK is wired to closing it.
        world.Click(hud.Root.Transform.Find("AwayBanner/AwayOkButton")!.SceneObject.GetComponent<Button>()!);
        Assert.False(hud.AwayBannerShown);
    }

    [Fact]
    public void A_floating_text_stands_over_its_world_point_rises_and_fades_its_label_serves_again_and_too_many_are_dropped()
    {
        var floating = world.Ui.Floating;
        var point = new Vector3(2f, 0f, 3f);
        Assert.True(floating.Show(point, "+12"));
        // One frame places the label over its point before its position is read.
        world.Step();
        var label = world.Ui.Hud.EffectsLayer.SceneObject.GetComponentsInChildren<TextLabel>(false).Single(l => l.Text == "+12");
        var expected = ScreenConversions.WorldToScreenPoint(Camera.Main, point);
        var first = label.ScreenBounds.Center;
        Assert.Equal(expected.X, first.X, 1f);
        Assert.Equal(expected.Y, first.Y, 1f);
        // Kept before the fade sets in, to compare with the colour when the label is used again.
        var colour = label.Color;
        world.Step(30);
        Assert.True(label.ScreenBounds.Center.Y > first.Y + 5f, "the text rises");
        Assert.True(label.Color.A < 0.9f, "the text fades");
        world.Step(60);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(0, floating.Shown);

        // The next text takes the same label, at full colour, over its own point.
        Assert.True(floating.Show(new Vector3(-2f, 0f, 1f), "+7"));
        world.Step();
        // Reads the label object found earlier, so the new text can only appear here if that same
        // object was taken from the stock with its fade undone.
        Assert.Equal(("+7", colour, true), (label.Text, label.Color, label.SceneObject.ActiveSelf));
        // Every label is made with the layer: showing texts makes none.
        Assert.Equal(HotFix_Project.Interface.FloatingTexts.MaxShown, floating.Made);
        Assert.Equal(ScreenConversions.WorldToScreenPoint(Camera.Main, new Vector3(-2f, 0f, 1f)).X, label.ScreenBounds.Center.X, 1f);

        // Starts at 1 because "+7" still holds a label; these calls fill the rest of the stock and
        // the one after must be refused.
        for (var i = 1; i < HotFix_Project.Interface.FloatingTexts.MaxShown; i++) Assert.True(floating.Show(point, "+1"));
        Assert.False(floating.Show(point, "+1"));
        Assert.Equal(HotFix_Project.Interface.FloatingTexts.MaxShown, floating.Made);
    }

    [Fact]
    public void A_coin_burst_flies_from_the_paying_car_to_the_money_figure_and_its_coins_hide_on_arrival_for_the_next_burst()
    {
        var coins = world.Ui.Coins;
        Assert.True(coins.Play(new Vector3(0f, 0f, 4f)));
        world.Step();
        var flying = AwardCoins(includeHidden: false);
        Assert.Equal(HotFix_Project.Interface.CoinBurst.Coins, flying.Count);
        // The coin sprite from the content replaces the template's plain square.
        Assert.All(flying, c => Assert.NotNull(c.OverrideSprite));
        // Starts at 1 because the first burst is still flying; together they reach MaxBursts, so
        // the next call returns false.
        for (var i = 1; i < HotFix_Project.Interface.CoinBurst.MaxBursts; i++) Assert.True(coins.Play(Vector3.Zero));
        Assert.False(coins.Play(Vector3.Zero));
        world.Step(120);
        // These are the first burst's coins, held since they were visible, so this checks that
        // they are hidden and not only gone from the count.
        Assert.All(flying, c => Assert.False(c.SceneObject.ActiveInHierarchy));
        Assert.Equal(0, coins.Flying);
        // The next burst shows kept coins again: no new coin is made.
        var made = AwardCoins(includeHidden: true).Count;
        Assert.Equal(AllCoins, made);
        Assert.True(coins.Play(Vector3.Zero));
        world.Step();
        Assert.Equal(made, AwardCoins(includeHidden: true).Count);
        Assert.Equal(HotFix_Project.Interface.CoinBurst.Coins, AwardCoins(includeHidden: false).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(1009)]
    [InlineData(1010)]
    [InlineData(304_829)]
    [InlineData(999_999)]
    [InlineData(1_000_000)]
    [InlineData(1_239_999)]
    [InlineData(999_999_999)]
    [InlineData(int.MaxValue)]
    public void The_counting_money_text_is_the_number_lists_own_display_text(int value) =>
        Assert.Equal(Tidewharf.Shell.Resources.GameUtility.NumToStr(value), HotFix_Project.Interface.Hud.UnitText(value));
}
