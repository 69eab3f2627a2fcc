/*
 * Checks the money side of play: earning, affording, buying and the warning for expensive
 * purchases. Games come either from Economy.Load with an empty save, which starts at 1000, or from
 * WithMoney with chosen money and levels. Purchases go through TryBuy, and the results are read
 * back as exact digits, as display text and, in the first test, as counts from the change events.
 */
using HotFix_Project;
using HotFix_Project.Economy;

namespace Tidewharf.SampleEconomy.Tests;

public sealed class PurchaseTests : EconomyWorld
{
    [Fact]
    public void A_new_game_earns_until_it_can_open_the_repair_shop_then_upgrades_it_with_the_tuning_price()
    {
        var game = Economy.Load("", null);
        var moneyChanges = 0;
        var opened = new List<StationKind>();
        // Both events are hooked before anything is earned or bought, so the counts below cover
        // the whole game.
        game.MoneyChanged += () => moneyChanges++;
        game.StationChanged += opened.Add;
        Assert.Equal(("1.00k", false, true, true), (game.MoneyText, game.IsOpen(StationKind.Repair), game.IsOpen(StationKind.Stop), game.IsOpen(StationKind.Checkout)));

        // Cannot afford: nothing changes.
        Assert.False(game.CanAfford(StationKind.Repair));
        Assert.False(game.TryBuy(StationKind.Repair));
        // A refused purchase must not raise MoneyChanged either, hence the count of 0.
        Assert.Equal(("1000", 0, 0), (game.MoneyDigits, game.Level(StationKind.Repair), moneyChanges));
        Assert.Equal("", game.EarnAtStation(StationKind.Repair)); // a locked station earns nothing

        // 13 cars at 40 make 520, so 1000 becomes 1520; paying 1500 for the repair shop then
        // leaves 20.
        for (var i = 0; i < 13; i++) Assert.Equal("40", game.EarnAtCheckout());
        Assert.Equal(("1520", "1.52k", 13L, 13), (game.MoneyDigits, game.MoneyText, game.CarsServiced, moneyChanges));
        Assert.True(game.CanAfford(StationKind.Repair));
        Assert.True(game.TryBuy(StationKind.Repair));
        Assert.Equal(("20", "20", 1, true), (game.MoneyDigits, game.MoneyText, game.Level(StationKind.Repair), game.IsOpen(StationKind.Repair)));
        Assert.Equal([StationKind.Repair], opened);
        Assert.Equal("1.50k", game.UnlockOrUpgradePriceText(StationKind.Repair)); // its first upgrade costs what opening it did
        Assert.Equal("120", game.EarnAtStation(StationKind.Repair));
    }

    [Fact]
    public void The_highest_level_cannot_be_bought_and_shows_MAX_and_huge_money_buys_across_groups()
    {
        // Repair stands at its top level under the default curve and performance one below it, so
        // one station refuses a purchase and the other allows exactly one more.
        var game = WithMoney("1000000000000000000000000000000000000000", (StationKind.Repair, 7), (StationKind.Performance, 6));
        Assert.True(game.IsMaxLevel(StationKind.Repair));
        Assert.Equal("MAX", game.UnlockOrUpgradePriceText(StationKind.Repair));
        Assert.False(game.CanAfford(StationKind.Repair));
        Assert.False(game.TryBuy(StationKind.Repair));
        // A station with nothing left to buy has no price to weigh, so it is not expensive.
        Assert.False(game.IsExpensive(StationKind.Repair));

        // The last performance upgrade: 60k × 12k ÷ 10k = 72k, taken from 10^39.
        Assert.Equal("72.00k", game.UnlockOrUpgradePriceText(StationKind.Performance));
        Assert.True(game.TryBuy(StationKind.Performance));
        // Subtracting 72,000 from a 1 with 39 zeros borrows through every higher group and drops
        // the top one.
        Assert.Equal("999999999999999999999999999999999928000", game.MoneyDigits);
        Assert.Equal(7, game.Level(StationKind.Performance));
    }

    [Theory]
    [InlineData("999990", "1000030", "1.00m")]
    [InlineData("999999999999999999999999999999", "1000000000000000000000000000039", "1.00af")]
    [InlineData("0", "40", "40")]
    public void Pay_carries_into_new_groups(string money, string after, string shown)
    {
        var game = WithMoney(money);
        game.EarnAtCheckout();
        Assert.Equal((after, shown), (game.MoneyDigits, game.MoneyText));
    }

    [Theory]
    [InlineData("1500", StationKind.Repair, 0, true)] // all of it
    [InlineData("2999", StationKind.Repair, 0, true)] // more than half
    [InlineData("3000", StationKind.Repair, 0, false)] // exactly half
    [InlineData("1000", StationKind.Repair, 0, true)] // not even affordable: still much for this player
    [InlineData("1000000000000000000000000000000000000000", StationKind.Paint, 0, false)]
    [InlineData("1000000000000000000000000000000000000000", StationKind.Performance, 1, false)] // 12k
    [InlineData("1000000000000000000000000000000000000000", StationKind.Performance, 2, true)] // 1.2m: above the fixed threshold
    [InlineData("1000", StationKind.Stop, 1, true)] // 2.5k upgrade
    public void A_purchase_is_expensive_above_half_the_money_or_from_a_million(string money, StationKind kind, int level, bool expensive)
    {
        // A steep curve, so that the performance garage's second upgrade passes a million.
        Tuning.unlockPerformanceNeedMoney = [1, 100];
        Assert.Equal(expensive, WithMoney(money, (kind, level)).IsExpensive(kind));
    }
}
