/*
 * Checks how PriceBook joins its two sources: table rows give a station's unlock price, service
 * time and service price, and the tuning lists give the curve of its upgrades. The curve counts by
 * its proportions, rescaled to start at the station's unlock price or, for a free station, at a
 * fixed base. Tests alter the rows or Tuning before the book is built, because the prices are
 * worked out from them then.
 */
using HotFix_Project;
using HotFix_Project.Economy;

namespace Tidewharf.SampleEconomy.Tests;

public sealed class PriceBookTests : EconomyWorld
{
    [Fact]
    public void Unlock_prices_come_from_the_table_and_upgrades_from_the_tuning_list_scaled_by_the_unlock_price()
    {
        Tuning.unlockRepairNeedMoney = [300, 700];
        var game = Economy.Load("", null);

        var repair = game.Prices[StationKind.Repair];
        Assert.Equal(1500, repair.UnlockMoney);
        Assert.Equal([1500L, 3500L], repair.UpgradeMoney); // 1500 / 300 = 5 times the curve
        // Opening the station is level 1 and each upgrade adds one, so two upgrade prices make a
        // top level of 3.
        Assert.Equal(3, game.MaxLevel(StationKind.Repair));
        // Paint opens for 8k: its upgrades follow the default curve's shape from 8k; a free station's from the free base.
        Assert.Equal([8_000L, 16_000L, 24_000L, 32_000L, 40_000L, 48_000L], game.Prices[StationKind.Paint].UpgradeMoney);
        Assert.Equal(Tuning.unlockStopNeedMoney.Select(p => p / 10_000 * PriceBook.FreeStationUpgradeBase), game.Prices[StationKind.Stop].UpgradeMoney);
        Assert.Equal(2_500L, game.Prices[StationKind.Checkout].UpgradeMoney[0]);
        Assert.Equal(9, game.MaxLevel(StationKind.Stop));
        // Performance and repair are still locked and show their unlock price; the stop is open
        // from the start, so the same call shows its first upgrade.
        Assert.Equal(("12.00k", "1.50k", "2.50k"), (game.UnlockOrUpgradePriceText(StationKind.Performance), game.UnlockOrUpgradePriceText(StationKind.Repair), game.UnlockOrUpgradePriceText(StationKind.Stop)));
        Assert.Equal((9f, 300L), (game.Prices[StationKind.Paint].ServiceSeconds, game.Prices[StationKind.Paint].ServicePrice));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Without_a_launch_controller_stations_open_but_have_no_upgrades_and_a_huge_curve_stops_at_the_largest_price()
    {
        var untuned = PriceBook.From(null, Rows());
        Assert.All(Enum.GetValues<StationKind>(), kind => Assert.Equal(1, untuned[kind].MaxLevel));

        // The scale is 12,000 / 1, so the second entry would overflow a long; it has to stay at
        // the largest value instead of wrapping round.
        Tuning.unlockPerformanceNeedMoney = [1, long.MaxValue];
        var huge = PriceBook.From(Tuning, Rows())[StationKind.Performance];
        Assert.Equal([12_000L, long.MaxValue], huge.UpgradeMoney);
    }

    [Theory]
    [InlineData("", "no unlockMoney")]
    [InlineData("  ", "no unlockMoney")]
    [InlineData("twelve", "a bad unlockMoney")]
    [InlineData("-5", "a bad unlockMoney")]
    [InlineData("1e3", "a bad unlockMoney")]
    [InlineData("99999999999999999999", "a bad unlockMoney")]
    public void A_missing_or_bad_cell_takes_that_stations_built_in_value_with_one_warning(string cell, string fault)
    {
        var rows = Rows();
        // Only the unlock cell varies. It must be a plain whole number within a long: a sign, an
        // exponent or twenty nines all count as bad, while blanks count as missing.
        rows[2] = Row("wash", cell, "3", "95");

        var wash = PriceBook.From(Tuning, rows)[StationKind.Wash];

        Assert.Equal((3_000L, 95L, 3f), (wash.UnlockMoney, wash.ServicePrice, wash.ServiceSeconds));
        var warning = Assert.Single(Warnings);
        Assert.Contains(fault + " for the station wash", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_station_without_a_row_keeps_its_built_in_values()
    {
        var rows = Rows();
        // Index 3 is the paint row, so the warning must name paint and its price must come from
        // the built-in values.
        rows.RemoveAt(3);
        Assert.Equal(8_000L, PriceBook.From(Tuning, rows)[StationKind.Paint].UnlockMoney);
        Assert.Contains("no row for the station paint", Assert.Single(Warnings).Message, StringComparison.Ordinal);
    }
}
