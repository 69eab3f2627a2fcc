using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One world frame with 2,000 trigger volumes (two thirds boxes turned about y, one third spheres) scattered over a
/// 460 × 460 ground, every one moving each frame along a small circle of its own; about 5 % of them touch another at
/// any time, so a few enters and exits happen every frame and are delivered to a handler on each object. The same
/// scene runs with the sweep and with the brute-force pair test. Goal for the sweep: under 1 ms per frame and no
/// allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmark
{
    private const int VolumeCount = 2_000;
    private World world = null!;

    [Params(PairSearch.SweepAndPrune, PairSearch.BruteForce)]
    public PairSearch Search { get; set; }

    private sealed class Counter : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
    {
        public static int Events;

        public void OnTriggerEnter(TriggerVolume other) => Events++;

        public void OnTriggerExit(TriggerVolume other) => Events++;
    }

    /// <summary>Moves every volume along its circle in its tick; allocates nothing.</summary>
    private sealed class Mover : Behaviour
    {
        public Transform[] Targets = [];
        public Vector3[] Centres = [];
        public float[] Phases = [];
        private float time;

        public override void OnTick()
        {
            time += 1f / 60f;
            for (var i = 0; i < Targets.Length; i++)
            {
                var angle = time * 0.8f + Phases[i];
                Targets[i].Position = Centres[i] + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 1.5f;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        Counter.Events = 0;
        var random = new Random(11);
        var mover = new SceneObject("mover").AddComponent<Mover>();
        mover.Targets = new Transform[VolumeCount];
        mover.Centres = new Vector3[VolumeCount];
        mover.Phases = new float[VolumeCount];
        for (var i = 0; i < VolumeCount; i++)
        {
            var sceneObject = new SceneObject("v" + i);
            if (i % 3 == 2) sceneObject.AddComponent<SphereTrigger>().Radius = 0.5f;
            else sceneObject.AddComponent<BoxTrigger>().Size = new Vector3(1f, 1f, 1.5f);
            sceneObject.Transform.EulerAngles = new Vector3(0f, random.NextSingle() * 360f, 0f);
            sceneObject.AddComponent<Counter>();
            mover.Targets[i] = sceneObject.Transform;
            mover.Centres[i] = new Vector3(random.NextSingle() * 460f, 0f, random.NextSingle() * 460f);
            mover.Phases[i] = random.NextSingle() * MathF.Tau;
            sceneObject.Transform.Position = mover.Centres[i];
        }
        var physics = PhysicsWorld.Of(world);
        physics.PairSearch = Search;
        for (var i = 0; i < 120; i++) world.Frame(1.0 / 60.0);
        var touching = physics.ContactCount * 2.0 / VolumeCount;
        if (touching is < 0.03 or > 0.08) throw new InvalidOperationException($"The scene should have about 5 % of its volumes touching, has {touching:P1}.");
        Console.WriteLine($"// {physics.ContactCount} touching pairs ({touching:P1} of the volumes in a pair at most), {Counter.Events} events in 120 frames");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
