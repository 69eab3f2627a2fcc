using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.Loader;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The sample game's road world in the current world, as the game builds it: the sample content built by the content
/// builder and loaded through the resource facade, the real script assembly loaded by the script host, and
/// <c>RoadWorld.Build</c> called with room for 30 cars, the station levels that put 10 workers at their posts, and
/// work times that jam the road from the checkout back (1 s at each station, 8 s at the checkout).
/// </summary>
internal static class RoadWorldScene
{
    public const int MaxCars = 30;
    public const float StationSeconds = 1f;
    public const float CheckoutSeconds = 8f;

    // Levels of Stop, Repair, Wash, Paint, Performance and Checkout: two workers at the first four, one at the others.
    private static readonly int[] Levels = [2, 2, 2, 2, 1, 1];

    /// <summary>The road world object (a script object); the world is stepped with <paramref name="step"/> while content loads.</summary>
    public static object Build(World world, Action step)
    {
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        new SceneObject("timers").AddComponent<TimerManager>();
        SampleContent.BuildInto(Application.StreamingAssetsPath);
        AssetBundleManager.ManifestBundleName = SampleContent.ManifestBundleName;
        var manager = AssetBundleManager.Instance;
        var init = manager.StartFrameTask(manager.Initialize());
        Pump(step, () => !init.IsRunning);
        var loaded = 0;
        string[] bundles = ["prefabs/road/roadworld_template.assetbundle", "prefabs/road/servicecar_template.assetbundle", "prefabs/worker_template.assetbundle"];
        foreach (var bundle in bundles) ResMgr.Instance.LoadAssetBundleAsync(bundle, () => loaded++);
        Pump(step, () => loaded == bundles.Length);
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        wrapper.LoadHotFixAssembly(File.ReadAllBytes(SampleGame.ScriptPath), null);
        if (!wrapper.IsLoaded) throw new InvalidOperationException("The sample script assembly did not load.");
        var game = GameAssembly();
        var roadType = game.GetType("HotFix_Project.Road.RoadWorld")!;
        var kindType = game.GetType("HotFix_Project.StationKind")!;
        var road = roadType.GetMethod("Build")!.Invoke(null, [ResMgr.Instance])!;
        roadType.GetProperty("MaxCars")!.SetValue(road, MaxCars);
        JamWorkTimes(road);
        for (var i = 0; i < Levels.Length; i++) roadType.GetMethod("SetStationLevel")!.Invoke(road, [Enum.ToObject(kindType, i), Levels[i]]);
        return road;
    }

    /// <summary>The sample script assembly (the one loaded last, when it was loaded more than once).</summary>
    public static Assembly GameAssembly() =>
        AssemblyLoadContext.All.SelectMany(c => c.Assemblies).Last(a => a.GetName().Name == "HotFix_Project");

    /// <summary>
    /// Sets the road's work times to <see cref="StationSeconds"/> and <see cref="CheckoutSeconds"/>: the checkout is
    /// the slowest station, so the queue reaches back along the whole road and it holds 30 cars.
    /// </summary>
    public static void JamWorkTimes(object road)
    {
        var roadType = road.GetType();
        var kindType = roadType.Assembly.GetType("HotFix_Project.StationKind")!;
        var kind = Expression.Parameter(kindType, "kind");
        var seconds = Expression.Condition(Expression.Equal(kind, Expression.Constant(Enum.Parse(kindType, "Checkout"))), Expression.Constant(CheckoutSeconds), Expression.Constant(StationSeconds));
        roadType.GetProperty("WorkSeconds")!.SetValue(road, Expression.Lambda(typeof(Func<,>).MakeGenericType(kindType, typeof(float)), seconds, kind).Compile());
    }

    /// <summary>Cars on the road and workers at their posts now.</summary>
    public static (int Cars, int Workers) Count(object road) =>
        ((int)road.GetType().GetProperty("CarCount")!.GetValue(road)!, (int)road.GetType().GetProperty("WorkerCount")!.GetValue(road)!);

    private static void Pump(Action step, Func<bool> done)
    {
        // Bundle files are read on other threads: pause a moment between frames.
        for (var i = 0; i < 5000 && !done(); i++)
        {
            step();
            Thread.Sleep(1);
        }
        if (!done()) throw new InvalidOperationException("The road world's content did not load.");
    }
}
