using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Services;

namespace HotFix_Project.Economy;

/// <summary>
/// The prices of the six stations, put together from two sources by one rule:
/// <list type="bullet">
/// <item>The table "Excels/Stations.csv" (content, replaced by a release) gives each station's own figures: the
/// unlock price (<c>unlockMoney</c>, 0 = open from the start), what a car pays for the service at level 1
/// (<c>price</c>) and how long the service takes at level 1 (<c>serviceSeconds</c>).</item>
/// <item>The launch controller's tuning lists (<c>unlockStopNeedMoney</c>, <c>unlockRepairNeedMoney</c>, … one per
/// station) give the upgrade curve: entry i is the price of the upgrade from level i + 1 to i + 2, so the list's
/// length sets how many upgrades there are. The list gives the curve's shape, the station its size: entry i costs
/// the station's base × entry i ÷ the list's first entry (rounded down), where the base is the unlock price, or
/// <see cref="FreeStationUpgradeBase"/> for a station open from the start. So the first upgrade costs what opening
/// the station did, a station that costs billions to open does not upgrade for thousands, and a cheap one does not
/// upgrade for tens of thousands.</item>
/// </list>
/// A station the table has no row for, or whose cell is missing or not a whole number ≥ 0, takes the built-in figure
/// for that column (one warning line per station); a table that cannot be read at all leaves every station on its
/// built-in figures (one warning line). Without a launch controller a station has no upgrades.
/// </summary>
public sealed class PriceBook
{
    /// <summary>The bundle that holds the tables; load it before <see cref="FromGame"/>.</summary>
    public const string TableBundle = "excels.assetbundle";

    /// <summary>
    /// What the upgrades of a station open from the start are scaled to: above the repair shop's unlock price, so a
    /// new game's first purchase (and the tutorial) is opening a station, not an upgrade.
    /// </summary>
    public const long FreeStationUpgradeBase = 2500;

    private static readonly long[] BuiltInUnlock = [0, 1500, 3000, 8000, 12000, 0];
    private static readonly long[] BuiltInPrice = [0, 120, 100, 300, 600, 40];
    private static readonly float[] BuiltInSeconds = [2, 6, 4, 9, 12, 1];

    private readonly StationPrices[] stations;

    public PriceBook(StationPrices[] stations)
    {
        if (stations is null || stations.Length != Economy.StationCount) throw new ArgumentException("A price book has one entry per station.", nameof(stations));
        this.stations = stations;
    }

    public StationPrices this[StationKind kind] => stations[(int)kind];

    /// <summary>The prices of the running game: the launch controller's tuning and the loaded table "Stations".</summary>
    public static PriceBook FromGame()
    {
        List<StationRow>? rows = null;
        try
        {
            rows = UGameConfigDataBase.GetConfigDatas<StationRow>(StationRow.TableName);
        }
        catch (Exception e)
        {
            Log.Warning("Economy: the table " + StationRow.TableName + " could not be read, every station keeps its built-in prices: " + e.Message);
        }
        var launch = GameLaunch.Instance;
        return From(EngineObject.IsAlive(launch) ? launch : null, rows);
    }

    /// <summary>The prices from the given tuning (may be missing) and table rows (may be missing).</summary>
    public static PriceBook From(GameLaunch? tuning, IReadOnlyList<StationRow>? rows)
    {
        var built = new StationPrices[Economy.StationCount];
        for (var i = 0; i < built.Length; i++)
        {
            var kind = (StationKind)i;
            var row = FindRow(rows, kind);
            var faults = new List<string>();
            if (rows is not null && row is null) faults.Add("no row");
            var unlock = Cell(row, row?.unlockMoney, "unlockMoney", BuiltInUnlock[i], faults);
            var price = Cell(row, row?.price, "price", BuiltInPrice[i], faults);
            var seconds = Cell(row, row?.serviceSeconds, "serviceSeconds", (long)BuiltInSeconds[i], faults);
            if (seconds == 0) seconds = (long)BuiltInSeconds[i];
            if (faults.Count > 0)
                Log.Warning("Economy: the table " + StationRow.TableName + " has " + string.Join(", ", faults) + " for the station " + Key(kind) + "; it takes the built-in value there.");
            built[i] = new StationPrices(kind, unlock, UpgradeCurve(Tuning(tuning, kind), unlock), price, seconds);
        }
        return new PriceBook(built);
    }

    /// <summary>The table key of a station: its name in lower case ("stop", "repair", …).</summary>
    public static string Key(StationKind kind) => kind.ToString().ToLowerInvariant();

    private static StationRow? FindRow(IReadOnlyList<StationRow>? rows, StationKind kind)
    {
        if (rows is null) return null;
        var key = Key(kind);
        foreach (var row in rows)
        {
            if (row is not null && row.key == key) return row;
        }
        return null;
    }

    private static long Cell(StationRow? row, string? cell, string column, long builtIn, List<string> faults)
    {
        if (row is null) return builtIn;
        if (long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0) return value;
        faults.Add(string.IsNullOrWhiteSpace(cell) ? "no " + column : "a bad " + column);
        return builtIn;
    }

    private static List<long>? Tuning(GameLaunch? tuning, StationKind kind)
    {
        if (tuning is null) return null;
        return kind switch
        {
            StationKind.Stop => tuning.unlockStopNeedMoney,
            StationKind.Repair => tuning.unlockRepairNeedMoney,
            StationKind.Wash => tuning.unlockWashNeedMoney,
            StationKind.Paint => tuning.unlockPaintNeedMoney,
            StationKind.Performance => tuning.unlockPerformanceNeedMoney,
            _ => tuning.unlockCheckoutNeedMoney,
        };
    }

    private static long[] UpgradeCurve(List<long>? curve, long unlock)
    {
        if (curve is null || curve.Count == 0) return [];
        var first = curve[0];
        var basis = unlock > 0 ? unlock : FreeStationUpgradeBase;
        var prices = new long[curve.Count];
        for (var i = 0; i < prices.Length; i++)
        {
            var entry = Math.Max(0, curve[i]);
            prices[i] = Scaled(entry, basis, first);
        }
        return prices;
    }

    /// <summary>entry × basis ÷ first, rounded down and capped at the largest price; a first entry of 0 or less leaves the entry as it is.</summary>
    private static long Scaled(long entry, long basis, long first)
    {
        if (first <= 0) return entry;
        if (entry <= long.MaxValue / basis) return entry * basis / first;
        var approximately = (double)entry / first * basis;
        return approximately >= long.MaxValue ? long.MaxValue : (long)approximately;
    }
}
