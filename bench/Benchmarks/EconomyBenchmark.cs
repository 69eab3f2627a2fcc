using BenchmarkDotNet.Attributes;
using HotFix_Project;
using HotFix_Project.Economy;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The sample game's economy as the running game calls it: a car paid at every station and at checkout, and the
/// upgrade panel asking each station's price, affordability and confirmation flag plus the boost (what an interface
/// may ask every frame). Money is 40 digits, the sample table and the launch tuning price the stations. The
/// allocation column is the point: both jobs should allocate nothing in the steady state.
/// </summary>
[MemoryDiagnoser]
public class EconomyBenchmark
{
    private static readonly StationKind[] Stations = Enum.GetValues<StationKind>();

    private HeadlessHost host = null!;
    private Economy economy = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(openPreferences: false);
        var table = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "game", "AssetsPackage", "Excels", "Stations.csv"));
        AssetBundleManager.Instance.AddAssetCache("Excels/Stations.csv", new TextAsset(table));
        GameLaunch.Instance = new GameLaunch();
        var saved = new SavedGame { MoneyDigits = "1234567890123456789012345678901234567890", Levels = [3, 2, 2, 1, 1, 4] };
        economy = Economy.Load(SaveText.Write(saved), null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLaunch.Instance = null;
        host.Dispose();
    }

    [Benchmark]
    public int CarPaysEverywhere()
    {
        var length = 0;
        foreach (var kind in Stations) length += economy.EarnAtStation(kind).Length;
        return length + economy.EarnAtCheckout().Length;
    }

    [Benchmark]
    public int PanelQueries()
    {
        var count = economy.BoostActive ? 1 : 0;
        foreach (var kind in Stations)
        {
            if (economy.CanAfford(kind)) count++;
            if (economy.IsExpensive(kind)) count++;
            count += economy.UnlockOrUpgradePriceText(kind).Length;
        }
        return count;
    }
}
