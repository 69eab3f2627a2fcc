using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One world frame with 200 workers walking sampled Bézier curves back and forth, built by
/// <see cref="WorkerWalkScene"/>. Goal: well under the 4 ms budget of the whole gameplay frame, no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class WorkerWalkBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var walkers = WorkerWalkScene.Build(200);
        world.Frame(1.0 / 60.0);
        WorkerWalkScene.Start(walkers);
        for (var i = 0; i < 600; i++) world.Frame(1.0 / 60.0);
        WorkerWalkScene.Report(walkers, 600);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
