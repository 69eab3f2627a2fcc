using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One world frame with 500 cars looping a round road of 500 waypoints (radius 480, about 6 units between cars at
/// the start), built by <see cref="RoadTrafficScene"/>, with the car-following rule at work every frame. Goal: at
/// most 4 ms per frame and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class RoadTrafficBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var cars = RoadTrafficScene.Build(500, 480f);
        // Long enough for queues to form and the tweens' first loops to be rebuilt.
        for (var i = 0; i < 60 * 30; i++) world.Frame(1.0 / 60.0);
        RoadTrafficScene.Report(cars, "after 30 s");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
