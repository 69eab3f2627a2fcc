using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The road world and the economy of the real script assembly joined as their contract says, by a small driver
/// script beside the game (checked against the bound surface like the game): the economy decides which stations are
/// open and how long they work, the road's cars pay into it, and a station bought with their money opens on the road.
/// </summary>
public sealed class EconomyOnTheRoadTests : IDisposable
{
    private const string DriverType = "EconomyDriver.Driver";

    private const string Driver = """
        using System.Collections.Generic;
        using HotFix_Project;
        using HotFix_Project.Road;
        using Tidewharf.Shell.Resources;

        namespace EconomyDriver
        {
            public static class Driver
            {
                public static RoadWorld? Road;
                public static HotFix_Project.Economy.Economy? Money;
                public static List<string> Paid = new List<string>();

                public static void Start()
                {
                    var economy = HotFix_Project.Economy.Economy.Load("", null);
                    var road = RoadWorld.Build(ResMgr.Instance);
                    road.IsOpen = economy.IsOpen;
                    road.WorkSeconds = economy.WorkSeconds;
                    road.CarServiced += (kind, at) => { var text = economy.EarnAtStation(kind); if (text.Length > 0) Paid.Add(kind + " " + text); };
                    road.CarCheckedOut += at => Paid.Add("Checkout " + economy.EarnAtCheckout());
                    for (var kind = StationKind.Stop; kind <= StationKind.Checkout; kind++) road.SetStationLevel(kind, economy.Level(kind));
                    economy.StationChanged += kind => road.SetStationLevel(kind, economy.Level(kind));
                    Road = road;
                    Money = economy;
                }

                public static bool CanAffordRepair() => Money!.CanAfford(StationKind.Repair);

                public static bool BuyRepair() => Money!.TryBuy(StationKind.Repair);

                public static int RoadRepairLevel() => Road!.StationLevel(StationKind.Repair);

                public static string MoneyDigits() => Money!.MoneyDigits;
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public EconomyOnTheRoadTests() => UGameConfigDataBase.dataDic.Clear();

    public void Dispose()
    {
        GameLaunch.Instance = null;
        UGameConfigDataBase.dataDic.Clear();
        host.Dispose();
    }

    [Fact]
    public void Cars_pay_into_the_economy_and_the_repair_shop_it_buys_opens_on_the_road()
    {
        GameLaunch.Instance = new GameLaunch(); // only its tuning values
        var wrapper = RoadWorldScript.LoadWithDriver(host,
            ["excels.assetbundle", "prefabs/road/roadworld_template.assetbundle", "prefabs/road/servicecar_template.assetbundle", "prefabs/worker_template.assetbundle"],
            Driver, "EconomyDriver");
        Assert.NotNull(wrapper.appdomain!.FindType(DriverType));
        var domain = wrapper.appdomain;
        T Call<T>(string method) => (T)domain.Invoke(DriverType, method)!;
        var paid = (List<string>)domain.FindType(DriverType)!.GetField("Paid")!.GetValue(null)!;
        domain.Invoke(DriverType, "Start");

        // The repair shop is locked: cars pass it and only checkout pays (the stop bay's service is free).
        Assert.True(host.StepUntil(() => Call<bool>("CanAffordRepair"), maxFrames: 60 * 300), "the road never earned the repair shop's 1.5k: " + Call<string>("MoneyDigits"));
        Assert.NotEmpty(paid);
        Assert.All(paid, p => Assert.Equal("Checkout 40", p));
        Assert.Equal(0, Call<int>("RoadRepairLevel"));

        Assert.True(Call<bool>("BuyRepair"));
        Assert.Equal(1, Call<int>("RoadRepairLevel"));
        paid.Clear();
        Assert.True(host.StepUntil(() => paid.Contains("Repair 120"), maxFrames: 60 * 120), "no car paid at the opened repair shop");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
