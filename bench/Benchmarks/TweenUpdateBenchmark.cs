using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One frame of 50,000 position tweens (linear, long enough never to finish) through the tween engine, against a
/// hand-written loop that lerps the same 50,000 transforms between their own start and end points. The engine's
/// frame is a whole world frame whose only system is the tween engine. Goal: the engine within 2 × the hand loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class TweenUpdateBenchmark
{
    public const int Count = 50_000;
    private const float Duration = 1e6f;
    private const float Delta = 1f / 60f;

    private World world = null!;
    private Transform[] transforms = null!;
    private Vector3[] starts = null!;
    private Vector3[] ends = null!;
    private float elapsed;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        transforms = new Transform[Count];
        starts = new Vector3[Count];
        ends = new Vector3[Count];
        TweenEngine.For(world).Prewarm(Count);
        for (var i = 0; i < Count; i++)
        {
            transforms[i] = new SceneObject("t" + i).Transform;
            starts[i] = new Vector3(i, 0f, 0f);
            ends[i] = new Vector3(i, 100f, 50f);
            transforms[i].Position = starts[i];
            transforms[i].TweenPosition(ends[i], Duration).SetEase(Ease.Linear);
        }
        for (var i = 0; i < 10; i++) world.Frame(Delta);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void HandLerpLoop()
    {
        elapsed += Delta;
        var t = Math.Min(1f, elapsed / Duration);
        for (var i = 0; i < transforms.Length; i++) transforms[i].Position = Vector3.Lerp(starts[i], ends[i], t);
    }

    [Benchmark]
    public void EngineFrame() => world.Frame(Delta);
}
