/*
 * Checks what stations and the checkout pay, how fast stations work, and how the income boost
 * changes pay over time. Each test builds an Economy from a save text. Game time moves by stepping
 * the host, and time away by the dates given to Save and Load.
 */
using HotFix_Project;
using HotFix_Project.Economy;

namespace Tidewharf.SampleEconomy.Tests;

public sealed class IncomeTests : EconomyWorld
{
    /// <summary>
    /// Each level adds half the base pay and takes 15% off the time. Level 3 gives 120 + 2 × 60 =
    /// 240 and 6 × 0.85 × 0.85 = 4.335 s.
    /// </summary>
    [Theory]
    [InlineData(1, "120", 6f)]
    [InlineData(2, "180", 5.1f)]
    [InlineData(3, "240", 4.335f)]
    [InlineData(7, "480", 2.2629f)]
    public void A_station_pays_more_and_works_faster_per_level(int level, string pay, float seconds)
    {
        var game = WithMoney("0", (StationKind.Repair, level));
        Assert.Equal(pay, game.EarnAtStation(StationKind.Repair));
        Assert.Equal(seconds, game.WorkSeconds(StationKind.Repair), 3);
    }

    [Fact]
    public void The_boost_doubles_income_until_its_time_is_up_and_a_second_ad_adds_to_it()
    {
        var game = WithMoney("0", (StationKind.Paint, 1));
        Assert.False(game.BoostActive);
        game.StartIncomeBoost(30f);
        Assert.True(game.BoostActive);
        Assert.Equal(("600", "80"), (game.EarnAtStation(StationKind.Paint), game.EarnAtCheckout()));

        Host.Step(20, 1.0);
        Assert.Equal(10f, game.BoostSecondsLeft, 3);
        game.StartIncomeBoost(30f);
        // The new 30 s is added to the 10 s left; it does not replace it.
        Assert.Equal(40f, game.BoostSecondsLeft, 3);
        Host.Step(41, 1.0);
        Assert.False(game.BoostActive);
        Assert.Equal(0f, game.BoostSecondsLeft);
        Assert.Equal(("300", "40"), (game.EarnAtStation(StationKind.Paint), game.EarnAtCheckout()));
        // Sums both rounds: 600 + 80 boosted, then 300 + 40 plain.
        Assert.Equal("1020", game.MoneyDigits);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_boost_of_no_time_does_nothing(float seconds)
    {
        var game = Economy.Load("", null);
        game.StartIncomeBoost(seconds);
        Assert.False(game.BoostActive);
    }

    [Fact]
    public void Boosts_add_up_to_an_hour_at_most()
    {
        var game = Economy.Load("", null);
        // Asks for 12000 s in all, far over the cap.
        for (var i = 0; i < 100; i++) game.StartIncomeBoost(120f);
        Assert.Equal(Economy.MaxBoostSeconds, game.BoostSecondsLeft, 3);
    }

    [Theory]
    [InlineData(0d, 90f)]
    [InlineData(60d, 30f)]
    [InlineData(7200d, 0f)]
    [InlineData(-600d, 90f)] // a clock gone backwards takes nothing off either
    public void A_saved_boost_ran_out_while_the_game_was_away(double secondsAway, float left)
    {
        var game = Economy.Load("", null);
        game.StartIncomeBoost(90f);
        // The time between the two dates comes off the boost: 90 s less 60 s away leaves 30 s, and
        // 7200 s away stops at 0.
        var again = Economy.Load(game.Save(Noon), Noon.AddSeconds(secondsAway));
        Assert.Equal(left, again.BoostSecondsLeft, 2);
    }
}
