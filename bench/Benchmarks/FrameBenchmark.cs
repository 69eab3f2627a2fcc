using System.Collections;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One world frame with 10,000 active behaviours whose tick does nothing and 1,000 frame tasks. "Sleeping" tasks
/// wait on a long timed wait; "resumed" tasks yield every frame, so each one is stepped each frame.
/// Goal: under 0.5 ms per frame and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World world = null!;

    [Params(false, true)]
    public bool TasksResumeEveryFrame { get; set; }

    private sealed class EmptyTick : Behaviour
    {
        public override void OnTick()
        {
        }
    }

    private sealed class TaskOwner : Behaviour
    {
    }

    private static IEnumerator Sleeper()
    {
        yield return new WaitSeconds(1e9f);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        for (var i = 0; i < 10_000; i++) new SceneObject("b" + i).AddComponent<EmptyTick>();
        var owner = new SceneObject("tasks").AddComponent<TaskOwner>();
        for (var i = 0; i < 1_000; i++) owner.StartFrameTask(TasksResumeEveryFrame ? EveryFrame() : Sleeper());
        for (var i = 0; i < 10; i++) world.Frame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
