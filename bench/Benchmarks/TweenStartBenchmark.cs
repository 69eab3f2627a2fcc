using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Starting 50,000 position tweens once the engine is warm (its pool and lists hold 50,000), then killing them all so
/// their records go back to the pool; figures are per tween. Goal: 0 B allocated per start.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class TweenStartBenchmark
{
    private const int Count = TweenUpdateBenchmark.Count;

    private World world = null!;
    private Transform[] transforms = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        transforms = new Transform[Count];
        for (var i = 0; i < Count; i++) transforms[i] = new SceneObject("t" + i).Transform;
        TweenEngine.For(world).Prewarm(Count);
        StartAndKill();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(OperationsPerInvoke = Count)]
    public void StartAndKill()
    {
        var end = new Vector3(1f, 2f, 3f);
        for (var i = 0; i < transforms.Length; i++) transforms[i].TweenPosition(end, 1f);
        Tweens.KillAll();
    }
}
