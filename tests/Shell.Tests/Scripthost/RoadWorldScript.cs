using System.Reflection;
using Tidewharf.Platform.Assets.Templates;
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
/// The sample game's real script assembly in a headless host's script domain, with a small driver script beside it
/// (a second script assembly that references the game's, checked against the bound surface like the game) that builds
/// the road world through its public members and records its events. The world's content is the real sample content,
/// built by the content builder and loaded through the resource facade.
/// </summary>
internal sealed class RoadWorldScript
{
    public const string DriverType = "RoadDriver.Driver";

    private const string Driver = """
        using HotFix_Project;
        using HotFix_Project.Road;
        using Tidewharf.Shell.Resources;

        namespace RoadDriver
        {
            public static class Driver
            {
                public static RoadWorld? World;
                public static string Locked = "";
                public static float Seconds = 1f;
                public static int MaxCars = 8;
                public static int CheckedOut;
                public static List<string> Served = new List<string>();

                public static void Start()
                {
                    var world = RoadWorld.Build(ResMgr.Instance);
                    world.MaxCars = MaxCars;
                    world.IsOpen = kind => !IsLocked(kind);
                    world.WorkSeconds = kind => Seconds;
                    world.CarServiced += (kind, at) => Served.Add(kind.ToString());
                    world.CarCheckedOut += at => CheckedOut++;
                    World = world;
                }

                private static string parsed = "";
                private static readonly bool[] closed = new bool[6];

                // Parsed again only when the test changed the list, so asking allocates nothing per frame.
                private static bool IsLocked(StationKind kind)
                {
                    if (!ReferenceEquals(parsed, Locked))
                    {
                        parsed = Locked;
                        for (var i = 0; i < closed.Length; i++) closed[i] = Locked.Contains("," + (StationKind)i + ",");
                    }
                    return closed[(int)kind];
                }

                public static void SetMaxCars() => World!.MaxCars = MaxCars;

                public static void Level2() { foreach (var kind in new[] { StationKind.Stop, StationKind.Repair, StationKind.Wash, StationKind.Paint, StationKind.Performance, StationKind.Checkout }) World!.SetStationLevel(kind, 2); }

                public static int Workers() => World!.WorkerCount;

                public static int Cars() => World!.CarCount;

                public static int Left() => World!.CarsLeft;

                public static float Zoom() => World!.Camera.Zoom;

                public static System.Numerics.Vector3 Target() => World!.Camera.Target;

                public static System.Numerics.Vector3 Stop(int kind) => World!.StationPosition((StationKind)kind);

                public static void Dispose() => World!.Dispose();
            }
        }
        """;

    private readonly HotfixRuntimeWrapper wrapper;

    private RoadWorldScript(HotfixRuntimeWrapper wrapper, Type driver)
    {
        this.wrapper = wrapper;
        Type = driver;
    }

    public Type Type { get; }

    public ScriptDomain Domain => wrapper.appdomain!;

    /// <summary>Builds and loads the sample content, loads the game and the driver, sets the driver's options and starts the world.</summary>
    public static RoadWorldScript Start(HeadlessHost host, string locked = "", float seconds = 1f, int maxCars = 8) =>
        Load(host, ["prefabs/road/roadworld_template.assetbundle", "prefabs/road/servicecar_template.assetbundle", "prefabs/worker_template.assetbundle"], locked, seconds, maxCars);

    /// <summary>The same with only <paramref name="bundles"/> of the world's content loaded.</summary>
    public static RoadWorldScript Load(HeadlessHost host, string[] bundles, string locked = "", float seconds = 1f, int maxCars = 8)
    {
        var wrapper = LoadWithDriver(host, bundles, "using System; using System.Collections.Generic;\n" + Driver, "RoadDriver");
        var driver = wrapper.appdomain!.FindType(DriverType) ?? throw new InvalidOperationException("The driver script was refused.");
        var script = new RoadWorldScript(wrapper, driver);
        script.Set("Locked", "," + locked + ",");
        script.Set("Seconds", seconds);
        script.Set("MaxCars", maxCars);
        script.Call("Start");
        return script;
    }

    /// <summary>
    /// A 1280×720 headless world with timers and <paramref name="bundles"/> of the sample content loaded, the game's
    /// script assembly in the script host and beside it the driver compiled from <paramref name="driverSource"/>
    /// against the game (loaded, not yet looked up or started).
    /// </summary>
    public static HotfixRuntimeWrapper LoadWithDriver(HeadlessHost host, string[] bundles, string driverSource, string assemblyName)
    {
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        new SceneObject("timers").AddComponent<TimerManager>();
        SampleBundles.Load(host, bundles);
        var game = File.ReadAllBytes(SampleGame.ScriptPath);
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        wrapper.LoadHotFixAssembly(game, null);
        Assert.True(wrapper.IsLoaded, string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        var image = ScriptCompiler.Compile(driverSource, [typeof(World).Assembly, typeof(HotfixRuntimeWrapper).Assembly], [game], assemblyName: assemblyName).Image;
        wrapper.appdomain!.LoadAssembly(new MemoryStream(image));
        return wrapper;
    }

    /// <summary>Changes the running world's cap on cars driving at once.</summary>
    public void SetMaxCars(int cars)
    {
        Set("MaxCars", cars);
        Call("SetMaxCars");
    }

    public void Set(string field, object value) => Type.GetField(field, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

    public T Get<T>(string field) => (T)Type.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    public object? Call(string method) => Domain.Invoke(DriverType, method);

    public T Call<T>(string method) => (T)Domain.Invoke(DriverType, method)!;
}
