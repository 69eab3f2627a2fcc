using HotFix_Project;
using HotFix_Project.Economy;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.SampleEconomy.Tests;

/// <summary>
/// A headless world for the economy: the sample's own Stations table in the asset cache, read through the real
/// table store, and a launch controller that is only its tuning values (its start-up is not wanted here).
/// </summary>
public abstract class EconomyWorld : IDisposable
{
    protected static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    private static readonly string StationsTable = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "game", "AssetsPackage", "Excels", "Stations.csv"));

    protected EconomyWorld()
    {
        AssetBundleManager.Instance.AddAssetCache("Excels/Stations.csv", new TextAsset(StationsTable));
        GameLaunch.Instance = Tuning;
    }

    protected HeadlessHost Host { get; } = new(openPreferences: false);

    protected GameLaunch Tuning { get; } = new();

    public void Dispose()
    {
        GameLaunch.Instance = null;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected IEnumerable<LogEntry> Warnings => Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning);

    /// <summary>An economy restored from a save with this money and these station levels (the others as a new game has them).</summary>
    protected static Economy WithMoney(string digits, params (StationKind Kind, int Level)[] levels)
    {
        var saved = new SavedGame { MoneyDigits = digits, Levels = [1, 0, 0, 0, 0, 1] };
        foreach (var (kind, level) in levels) saved.Levels[(int)kind] = level;
        return Economy.Load(SaveText.Write(saved), null);
    }

    /// <summary>The sample table's rows as objects, for price books built without the store.</summary>
    protected static List<StationRow> Rows() =>
    [
        Row("stop", "0", "2", "0"),
        Row("repair", "1500", "6", "120"),
        Row("wash", "3000", "4", "100"),
        Row("paint", "8000", "9", "300"),
        Row("performance", "12000", "12", "600"),
        Row("checkout", "0", "1", "40"),
    ];

    protected static StationRow Row(string key, string unlockMoney, string serviceSeconds, string price) =>
        new() { key = key, unlockMoney = unlockMoney, serviceSeconds = serviceSeconds, price = price };
}
