/*
 * Checks what survives the trip from Save to Economy.Load, and what Load does with text it cannot
 * fully use. Load takes the save text and the present network time. It reads the current JSON
 * form, carries over an older key=value form, or starts a new game with one warning. Faulty levels
 * or save times are repaired without losing the rest. The time between saving and loading is paid
 * out as away earnings, so many tests fix both moments around Noon.
 */
using HotFix_Project;
using HotFix_Project.Economy;
using Tidewharf.Platform.Core;

namespace Tidewharf.SampleEconomy.Tests;

public sealed class SaveTests : EconomyWorld
{
    private const string FortyDigits = "1234567890123456789012345678901234567890";

    [Fact]
    public void A_save_with_forty_digit_money_round_trips_with_levels_flags_settings_and_the_boost()
    {
        var game = WithMoney(FortyDigits, (StationKind.Repair, 3), (StationKind.Performance, 7));
        game.TutorialDone = true;
        game.MusicOn = false;
        game.EffectsVolume = 0.25f;
        game.MusicVolume = 0.5f;
        // Earned before the boost starts, so the pay is the plain 40 and the digits end in 930
        // instead of 890.
        game.EarnAtCheckout();
        game.StartIncomeBoost(90f);
        // Thirty steps of one second use up 30 of the boost's 90 seconds; the save must keep the
        // remaining 60.
        Host.Step(30, 1.0);

        var text = game.Save(Noon);
        var again = Economy.Load(text, Noon);

        Assert.Equal("1234567890123456789012345678901234567930", again.MoneyDigits);
        Assert.Equal("1.23ai", again.MoneyText);
        Assert.Equal((1, 3, 0, 0, 7, 1), (again.Level(StationKind.Stop), again.Level(StationKind.Repair), again.Level(StationKind.Wash), again.Level(StationKind.Paint), again.Level(StationKind.Performance), again.Level(StationKind.Checkout)));
        Assert.Equal((true, false, true, 0.5f, 0.25f, 1L), (again.TutorialDone, again.MusicOn, again.EffectsOn, again.MusicVolume, again.EffectsVolume, again.CarsServiced));
        Assert.Equal(60f, again.BoostSecondsLeft, 2);
        Assert.Equal("", again.AwayEarningsText); // saved and loaded at the same moment
        // Saving the loaded game at the same moment must give identical text, which also catches a
        // field that is written but not read back.
        Assert.Equal(text, again.Save(Noon)); // and saves the same text again
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The keys may come in any order. Negative money becomes 0, an unreadable car count becomes 0
    /// and a missing sound key means on; the single sound flag sets both music and effects.
    /// </summary>
    [Theory]
    [InlineData("cars=3;money=1750;sound=0;starts=2", "1750", false, 3L)]
    [InlineData("cars=0;money=1000;sound=1;starts=1", "1000", true, 0L)]
    [InlineData("money=-20;cars=x;sound=1", "0", true, 0L)]
    [InlineData("starts=9;money=9223372036854775807", "9223372036854775807", true, 0L)]
    public void The_older_samples_save_carries_its_money_and_sound_over_with_one_line(string text, string money, bool soundOn, long cars)
    {
        var game = Economy.Load(text, Noon);

        Assert.Equal((money, soundOn, soundOn, cars, true), (game.MoneyDigits, game.MusicOn, game.EffectsOn, game.CarsServiced, game.Migrated));
        Assert.Equal((1, 0, 1), (game.Level(StationKind.Stop), game.Level(StationKind.Repair), game.Level(StationKind.Checkout)));
        Assert.Empty(Warnings);
        // The carry-over is reported once in the log, yet not as a warning.
        Assert.Single(Host.Log.Entries, e => e.Message.Contains("older sample", StringComparison.Ordinal));
        Assert.Equal("", game.AwayEarningsText); // the old save has no time
    }

    /// <summary>
    /// Each text is paired with a piece of the warning it must cause. Money has to be a string of
    /// digits, so the JSON number 5 is refused, and so is the version when it is a string. Text
    /// that is neither JSON object nor old form gives "neither", while broken text starting with a
    /// brace gives "not readable".
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "{", "not readable" },
        { "{\"version\":2}", "money" },
        { "{\"version\":\"2\",\"money\":\"5\",\"levels\":{}}", "no version" },
        { "{\"version\":3,\"money\":\"5\",\"levels\":{}}", "version 3" },
        { "{\"version\":2,\"money\":\"-5\",\"levels\":{}}", "money" },
        { "{\"version\":2,\"money\":5,\"levels\":{}}", "money" },
        { "{\"version\":2,\"money\":\"12a\",\"levels\":{}}", "money" },
        { "{\"version\":2,\"money\":\"\",\"levels\":{}}", "money" },
        { "{\"version\":2,\"money\":\"" + new string('7', SaveText.MaxMoneyDigits + 1) + "\",\"levels\":{}}", "money" },
        { "{\"version\":2,\"money\":\"5\",\"levels\":[1,2]}", "levels" },
        { "{\"version\":2,\"money\":\"5\",\"levels\":{}} trailing", "not readable" },
        { new string('[', 500), "neither" },
        { string.Concat(Enumerable.Repeat("{\"a\":", 100)), "not readable" },
        { "[1,2,3]", "neither" },
        { "null", "neither" },
        { "   \r\n\t ", "neither" },
        { "garbage\nwith\r\nlines\0and a NUL", "neither" },
        { "money=abc;cars=1", "neither" },
        { "\uD800\uDFFF\uD800", "neither" },
        { "{\"version\":2,\"money\":\"\uD800\",\"levels\":{}}", "money" },
        { new string('9', SaveText.MaxLength + 1), "characters long" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_or_an_unknown_version_starts_a_new_game_with_one_warning(string text, string reason)
    {
        var game = Economy.Load(text, Noon);

        // Nothing of the damaged save is kept, even when parts of it were readable: money, levels
        // and flags are those of a new game.
        Assert.Equal(("1000", 0, false, true), (game.MoneyDigits, game.Level(StationKind.Repair), game.TutorialDone, game.MusicOn));
        var warning = Assert.Single(Warnings);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        Assert.True(warning.Message.Length < 200, "the line does not repeat the save: " + warning.Message.Length);
    }

    [Fact]
    public void A_first_start_is_quiet_and_levels_outside_the_range_are_brought_into_it_with_one_warning()
    {
        // No save at all is a normal first start, so nothing may be logged, not even below warning
        // level.
        Assert.Equal("1000", Economy.Load(null, null).MoneyDigits);
        Assert.Equal("1000", Economy.Load("", Noon).MoneyDigits);
        Assert.Empty(Host.Log.Entries);

        // Leading zeros fall away, so "00042" is 42. Levels move to the nearest allowed value: the
        // stop from 0 to 1, repair from 99 to 7, wash from -3 to 0. An unreadable level becomes 0,
        // volumes are held between 0 and 1, and a flag that is not a boolean counts as false.
        var game = Economy.Load("{\"version\":2,\"money\":\"00042\",\"levels\":{\"stop\":0,\"repair\":99,\"wash\":-3,\"paint\":\"x\"},\"musicVolume\":7,\"effectsVolume\":-1,\"tutorialDone\":\"yes\"}", null);
        Assert.Equal(("42", 1, 7, 0, 0), (game.MoneyDigits, game.Level(StationKind.Stop), game.Level(StationKind.Repair), game.Level(StationKind.Wash), game.Level(StationKind.Paint)));
        Assert.Equal((1f, 0f, false), (game.MusicVolume, game.EffectsVolume, game.TutorialDone));
        var warning = Assert.Single(Warnings);
        Assert.Contains("station levels", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warning.Message);
    }

    public static TheoryData<string, string> RepairedLevels => new()
    {
        { "\"stop\":1,\"repair\":99,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1", "station levels" }, // above the top level
        { "\"stop\":1,\"repair\":-1,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1", "station levels" }, // below locked
        { "\"stop\":0,\"repair\":0,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1", "station levels" }, // a station open from the start, locked
        { "\"stop\":1,\"repair\":1.5,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1", "station levels" }, // not a whole number
        { "\"stop\":1,\"repair\":3,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1", "" }, // all in range: quiet
    };

    [Theory]
    [MemberData(nameof(RepairedLevels))]
    public void Each_save_with_levels_to_repair_logs_exactly_one_warning_and_keeps_the_rest(string levels, string warned)
    {
        // This save has no time; that alone must not cause a warning, or the row with good levels
        // would not be quiet.
        var game = Economy.Load("{\"version\":2,\"money\":\"777\",\"levels\":{" + levels + "},\"tutorialDone\":true}", Noon);

        Assert.Equal(("777", true), (game.MoneyDigits, game.TutorialDone));
        Assert.InRange(game.Level(StationKind.Repair), 0, game.MaxLevel(StationKind.Repair));
        Assert.Equal(1, game.Level(StationKind.Stop));
        if (warned.Length == 0) Assert.Empty(Warnings);
        else Assert.Contains(warned, Assert.Single(Warnings).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the saved ticks, the away earnings text and the money after loading. A time
    /// before 2024 is treated as unknown, so the last second of 2023 pays nothing and the first
    /// moment of 2024 pays in full up to the cap.
    /// </summary>
    public static TheoryData<long, string, string> SaveTimes => new()
    {
        { 0L, "", "1000" },
        { 1L, "", "1000" },
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, "", "1000" },
        { new DateTime(2023, 12, 31, 23, 59, 59, DateTimeKind.Utc).Ticks, "", "1000" },
        // The earliest time this game accepts: capped at two hours, 720 cars through stop and checkout at 40 each.
        { new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, "28.80k", "29800" },
        { new DateTime(2026, 12, 25, 11, 0, 0, DateTimeKind.Utc).Ticks, "14.40k", "15400" }, // an hour before noon
    };

    [Theory]
    [MemberData(nameof(SaveTimes))]
    public void A_save_time_from_before_the_game_existed_counts_as_unknown_with_one_warning_and_pays_nothing(long ticks, string earned, string money)
    {
        // Swaps the time inside a real save, which works because Save writes the ticks as plain
        // decimal digits. If that format changed, the replacement would do nothing and each row
        // would load with no time away.
        var text = Economy.Load("", null).Save(Noon).Replace(Noon.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var game = Economy.Load(text, Noon);

        Assert.Equal((earned, money), (game.AwayEarningsText, game.MoneyDigits));
        if (earned.Length == 0) Assert.Contains("save time", Assert.Single(Warnings).Message, StringComparison.Ordinal);
        else Assert.Empty(Warnings);
    }

    [Fact]
    public void A_save_with_both_faults_still_logs_one_line_naming_both()
    {
        // Both faults must be gathered and logged together at the end of loading, since
        // Assert.Single fails on a second warning.
        var text = "{\"version\":2,\"money\":\"5\",\"levels\":{\"stop\":1,\"repair\":99,\"checkout\":1},\"savedAtUtcTicks\":0}";

        var game = Economy.Load(text, Noon);

        Assert.Equal(("", "5"), (game.AwayEarningsText, game.MoneyDigits));
        var warning = Assert.Single(Warnings).Message;
        Assert.Contains("station levels", warning, StringComparison.Ordinal);
        Assert.Contains("save time", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// One car passes every 10 seconds and brings a new game 40 in all. So 100 seconds give 10 × 40
    /// = 400, and the two-hour cap gives 720 × 40 = 28,800 on top of the starting 1000.
    /// </summary>
    public static TheoryData<double?, string, string> Away => new()
    {
        { 100, "400", "1400" }, // ten cars through stop and checkout at 40 each
        { 2 * 3600, "28.80k", "29800" },
        { 5 * 3600, "28.80k", "29800" }, // capped at two hours
        { 365 * 24 * 3600.0, "28.80k", "29800" },
        { 5, "", "1000" }, // not one whole car yet
        { 0, "", "1000" },
        { -3600, "", "1000" }, // the clock went backwards
        { null, "", "1000" }, // no network time now
    };

    [Theory]
    [MemberData(nameof(Away))]
    public void Earnings_while_away_follow_the_network_time_capped_and_nothing_for_a_clock_gone_backwards(double? secondsAway, string earned, string money)
    {
        var text = Economy.Load("", null).Save(Noon);
        // A null in the table stays null here and stands for a network time that is not known.
        DateTime? now = secondsAway is { } seconds ? Noon.AddSeconds(seconds) : null;

        var game = Economy.Load(text, now);

        Assert.Equal((earned, money), (game.AwayEarningsText, game.MoneyDigits));
    }

    [Fact]
    public void Away_earnings_count_every_open_station_at_its_level_and_a_save_without_a_time_earns_nothing()
    {
        // Starting from 0 keeps the payout apart from other money: 360 × 320 = 115,200.
        var saved = WithMoney("0", (StationKind.Repair, 2), (StationKind.Wash, 1)).Save(Noon);
        // Per car: repair 180 + wash 100 + checkout 40 = 320; an hour is 360 cars.
        Assert.Equal("115.20k", Economy.Load(saved, Noon.AddHours(1)).AwayEarningsText);
        // The network time is local time in the game; the save keeps it as UTC, so a zone change earns nothing extra.
        Assert.Equal("115.20k", Economy.Load(saved, Noon.AddHours(1).ToLocalTime()).AwayEarningsText);

        // Saved without a network time, so there is no start to count from, even though the time
        // at loading is known.
        var untimed = WithMoney("0", (StationKind.Repair, 2)).Save(null);
        Assert.Equal("", Economy.Load(untimed, Noon.AddHours(1)).AwayEarningsText);
    }

    [Fact]
    public void The_network_time_now_is_the_launch_time_plus_the_real_time_since_and_empty_before_there_is_one()
    {
        Assert.Null(Economy.NetworkNow());
        // The expected value is the launch time moved on by the 90 one-second steps below, so
        // NetworkNow has to follow the host's clock and not the machine's.
        Tuning.netTime = new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Local);
        Host.Step(90, 1.0);
        Assert.Equal(Tuning.netTime.AddSeconds(90), Economy.NetworkNow());
    }
}
