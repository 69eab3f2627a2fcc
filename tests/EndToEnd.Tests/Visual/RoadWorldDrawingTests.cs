using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Rendering;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;
using Tidewharf.TestSupport;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>
/// The sample game's road world as a player sees it: built by the real script assembly from the real content, its
/// traffic run for a while, then drawn in a window: cars queue on the road, stations stand beside it, a locked
/// station is greyed behind its barrier.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RoadWorldDrawingTests
{
    private const float Seconds = 3f;

    // Frames stepped before the window opens: the content's loading, then the traffic for about 40 seconds.
    private const int Stepped = 60 * 42;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    [InlineData(1920, 1080)]
    public void The_road_world_shows_its_stations_and_cars_queueing_with_a_locked_station_greyed(int width, int height)
    {
        // The window's frame count goes on from the frames stepped before it opened.
        using var frame = WindowHarness.Render(BuildRoad, width, height, frames: Stepped + 3, testName: $"RoadWorld_{width}x{height}");
        var capture = frame.Capture;
        var camera = Camera.Main!;
        var cars = SceneObject.Find("RoadWorld")!.GetComponentsInChildren<MsplineMove>(false).ToList();
        foreach (var car in cars)
        {
            var roof = camera.WorldToScreenPoint(car.Transform.Position + new Vector3(0f, 1.7f, 0f));
            if (roof.X < 2 || roof.Y < 2 || roof.X > width - 2 || roof.Y > height - 2) continue;
            var paint = car.GetComponentsInChildren<MeshRenderer>(false).First(r => r.SceneObject.Name == "Paint").Color;
            capture.AssertPixel(roof, c => Near(c, paint, 100), "the car's paint " + paint, car.SceneObject.Name);
        }
        // The locked performance shop is grey behind its red and white barrier; the paint booth wears the release's colour.
        var performance = SceneObject.Find("RoadWorld")!.Transform.Find("Stations/Performance")!;
        var roofPoint = camera.WorldToScreenPoint(performance.Position + new Vector3(-2.5f, 3.55f, 7.2f));
        capture.AssertPixel(roofPoint, c => Math.Abs(c.R - c.G) < 30 && Math.Abs(c.G - c.B) < 30, "grey", "the locked station's roof");
        Assert.True(performance.Find("Barrier")!.SceneObject.ActiveSelf);
        var paintWall = SceneObject.Find("RoadWorld")!.Transform.Find("Stations/Paint")!;
        var booth = camera.WorldToScreenPoint(paintWall.Position + new Vector3(-2.6f, 3.55f, 7.2f));
        capture.AssertPixel(booth, c => c.R > 140 && c.G < 110 && c.B < 100, "the paint booth's red", "the paint booth's roof");
        Assert.True(cars.Count >= 6, $"{cars.Count} cars on the road");
        // Somewhere a car waits right behind another one: a queue.
        Assert.Contains(cars, a => cars.Any(b => !ReferenceEquals(a, b) && Vector3.Distance(a.Transform.Position, b.Transform.Position) < 5.6f));
    }

    private static bool Near(Raylib_cs.Color c, Color paint, int tolerance)
    {
        // Lit faces come out darker or lighter than the paint itself.
        var (r, g, b, _) = paint.ToBytes();
        return Math.Abs(c.R - r) < tolerance && Math.Abs(c.G - g) < tolerance && Math.Abs(c.B - b) < tolerance;
    }

    private static void BuildRoad(World world)
    {
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.78f, 0.93f);
        new SceneObject("timers").AddComponent<TimerManager>();
        SampleContent.BuildInto(Application.StreamingAssetsPath);
        AssetBundleManager.ManifestBundleName = SampleContent.ManifestBundleName;
        var manager = AssetBundleManager.Instance;
        var init = manager.StartFrameTask(manager.Initialize());
        Pump(world, () => !init.IsRunning);
        var loaded = 0;
        string[] bundles = ["prefabs/road/roadworld_template.assetbundle", "prefabs/road/servicecar_template.assetbundle", "prefabs/worker_template.assetbundle"];
        foreach (var bundle in bundles) ResMgr.Instance.LoadAssetBundleAsync(bundle, () => loaded++);
        Pump(world, () => loaded == bundles.Length);
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        wrapper.LoadHotFixAssembly(File.ReadAllBytes(SampleGame.ScriptPath), null);
        Assert.True(wrapper.IsLoaded);
        var game = AssemblyLoadContext.All.SelectMany(c => c.Assemblies).Last(a => a.GetName().Name == "HotFix_Project");
        var roadType = game.GetType("HotFix_Project.Road.RoadWorld")!;
        var kindType = game.GetType("HotFix_Project.StationKind")!;
        var road = roadType.GetMethod("Build")!.Invoke(null, [ResMgr.Instance])!;
        // Everything open but the performance shop; levels 2 so two workers stand at each open station.
        var kind = Expression.Parameter(kindType, "kind");
        var open = Expression.Lambda(typeof(Func<,>).MakeGenericType(kindType, typeof(bool)),
            Expression.NotEqual(kind, Expression.Constant(Enum.Parse(kindType, "Performance"))), kind).Compile();
        roadType.GetProperty("IsOpen")!.SetValue(road, open);
        var seconds = Expression.Lambda(typeof(Func<,>).MakeGenericType(kindType, typeof(float)), Expression.Constant(Seconds), kind).Compile();
        roadType.GetProperty("WorkSeconds")!.SetValue(road, seconds);
        roadType.GetProperty("MaxCars")!.SetValue(road, 12);
        foreach (var name in Enum.GetNames(kindType)) roadType.GetMethod("SetStationLevel")!.Invoke(road, [Enum.Parse(kindType, name), 2]);
        while (Time.FrameCount < Stepped) world.Frame(1.0 / 60.0);
    }

    private static void Pump(World world, Func<bool> done)
    {
        // Bundle files are read on other threads: pause a moment between frames.
        for (var i = 0; i < 5000 && !done(); i++)
        {
            world.Frame(1.0 / 60.0);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the content did not load");
    }
}
