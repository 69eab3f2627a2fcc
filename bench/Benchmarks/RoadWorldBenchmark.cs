using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One headless frame of the sample game's road world with 30 cars and 10 workers (<see cref="RoadWorldScene"/>),
/// after eight minutes of traffic (in a jam a trip takes over three minutes, so by then every pooled car has been
/// round and back from the pool): cars queue, stop at the stations for their work time, pay and come back from the
/// pool; workers walk out and back. The set-up also prints what a further two minutes of frames allocate. Goal: no
/// allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class RoadWorldBenchmark
{
    private const int WarmFrames = 60 * 60 * 8;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(openPreferences: false);
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        var road = RoadWorldScene.Build(host.World, () => host.Step());
        for (var i = 0; i < WarmFrames; i++) host.World.Frame(1.0 / 60.0);
        var (cars, workers) = RoadWorldScene.Count(road);
        Console.WriteLine($"// after {WarmFrames / 60} s: {cars} cars on the road, {workers} workers");
        WarmFrameAllocations.Report(host.World, 60 * 120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.World.Frame(1.0 / 60.0);
}
