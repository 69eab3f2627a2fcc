using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;
using Tidewharf.Shell.Tests.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The sample game's economy inside the real script assembly, in the script host: its prices come from the built
/// table through the bound store and from the launch controller's tuning, and its save goes through the host's save
/// call into "PLAYER_DATA" and back.
/// </summary>
public sealed class SampleEconomyTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    private readonly HeadlessHost host = new();
    private readonly HotfixRuntimeWrapper wrapper;
    private readonly Type economy;
    private readonly Type stationKind;

    public SampleEconomyTests()
    {
        UGameConfigDataBase.dataDic.Clear();
        SampleBundles.Load(host, "excels.assetbundle");
        // Only its tuning values: the real launch controller's start-up is not wanted here.
        GameLaunch.Instance = new GameLaunch();
        wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        wrapper.LoadHotFixAssembly(File.ReadAllBytes(SampleGame.ScriptPath), null);
        Assert.Equal(ScriptAssemblyStatus.Verified, Assert.Single(wrapper.appdomain!.Assemblies).Status);
        economy = wrapper.appdomain.FindType("HotFix_Project.Economy.Economy")!;
        stationKind = wrapper.appdomain.FindType("HotFix_Project.StationKind")!;
    }

    public void Dispose()
    {
        GameLaunch.Instance = null;
        UGameConfigDataBase.dataDic.Clear();
        host.Dispose();
    }

    private dynamic Kind(string name) => Enum.Parse(stationKind, name);

    private dynamic Load(string text, DateTime? now) => economy.GetMethod("Load", [typeof(string), typeof(DateTime?)])!.Invoke(null, [text, now])!;

    private dynamic LoadFromPreferences(DateTime? now) => economy.GetMethod("LoadFromPreferences")!.Invoke(null, [now])!;

    [Fact]
    public void Prices_come_from_the_built_table_and_the_launch_tuning_and_the_save_round_trips_through_the_host()
    {
        var game = Load("", Noon);
        // Unlock prices are the table's; upgrades follow the tuning list, scaled by the station's unlock price.
        Assert.Equal("1.50k", (string)game.UnlockOrUpgradePriceText(Kind("Repair")));
        Assert.Equal("12.00k", (string)game.UnlockOrUpgradePriceText(Kind("Performance")));
        Assert.Equal("2.50k", (string)game.UnlockOrUpgradePriceText(Kind("Stop")));
        Assert.True((bool)game.IsOpen(Kind("Checkout")));
        Assert.False((bool)game.IsOpen(Kind("Wash")));
        Assert.Equal(9f, (float)game.WorkSeconds(Kind("Paint")));
        Assert.Equal("40", (string)game.EarnAtCheckout());
        Assert.Equal("1.04k", (string)game.MoneyText);

        // The economy's own save method is the host's save callback; losing focus stores it, stamped with the
        // launch controller's network time.
        GameLaunch.Instance!.netTime = Noon.ToLocalTime();
        object target = game;
        wrapper.InitMainDelegat((HotfixRuntimeWrapper.SaveGame)Delegate.CreateDelegate(typeof(HotfixRuntimeWrapper.SaveGame), target, economy.GetMethod("SaveToHost", Type.EmptyTypes)!), null);
        host.World.RaiseApplicationFocus(false);
        var saved = host.World.Preferences!.GetString("PLAYER_DATA", "");
        Assert.Contains("\"version\":2", saved, StringComparison.Ordinal);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("存储结束", StringComparison.Ordinal));

        // Ten minutes later: the save is restored and the open stations earned the checkout's pay once per 10 s.
        var again = LoadFromPreferences(Noon.AddMinutes(10).AddSeconds(Time.RealTimeSinceStartup));
        Assert.Equal("3.44k", (string)again.MoneyText);
        Assert.Equal("2.40k", (string)again.AwayEarningsText);
        Assert.Equal(1L, (long)again.CarsServiced);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_table_row_missing_columns_costs_that_station_its_table_values_with_one_warning_and_nothing_else()
    {
        UGameConfigDataBase.dataDic.Clear();
        AssetBundleManager.Instance.AddAssetCache("Excels/Stations.csv", new TextAsset(
            "key,name,kind,order,unlockMoney,unlockPopularity,serviceSeconds,price,description\n" +
            "-,-,-,-,-,-,-,-,-\n" +
            "repair,Repair,repair,2,2000,0,5,150,ok\n" +
            "wash,Car Wash,wash,3\n"));
        var game = Load("", null);
        Assert.Equal("2.00k", (string)game.UnlockOrUpgradePriceText(Kind("Repair")));
        Assert.Equal("3.00k", (string)game.UnlockOrUpgradePriceText(Kind("Wash")));
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, w => w.Contains("station wash", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_table_the_store_cannot_read_leaves_every_station_on_its_built_in_prices_with_one_warning()
    {
        UGameConfigDataBase.dataDic.Clear();
        AssetBundleManager.Instance.AddAssetCache("Excels/Stations.csv", new TextAsset("key,bonus\n-,-\nrepair,5\n"));
        var game = Load("", null);
        Assert.Equal("1.50k", (string)game.UnlockOrUpgradePriceText(Kind("Repair")));
        Assert.Equal("12.00k", (string)game.UnlockOrUpgradePriceText(Kind("Performance")));
        var warning = Assert.Single(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("could not be read", warning.Message, StringComparison.Ordinal);
    }
}
