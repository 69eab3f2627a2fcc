using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One frame of a whole headless gameplay world: the 500 cars of <see cref="RoadTrafficScene"/> queueing on their
/// looped road with head triggers and the car-following rule, and the 200 workers of <see cref="WorkerWalkScene"/>
/// walking their Bézier curves, in the same world, so they share its physics, tween, animation and tick stages.
/// Goal: at most 4 ms per frame and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class GameplayWorldBenchmark
{
    private const int WarmFrames = 60 * 30;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var cars = RoadTrafficScene.Build(500, 480f);
        var walkers = WorkerWalkScene.Build(200);
        world.Frame(1.0 / 60.0);
        WorkerWalkScene.Start(walkers);
        for (var i = 1; i < WarmFrames; i++) world.Frame(1.0 / 60.0);
        RoadTrafficScene.Report(cars, "after 30 s");
        WorkerWalkScene.Report(walkers, WarmFrames - 1);
        WarmFrameAllocations.Report(world, 60 * 60);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
