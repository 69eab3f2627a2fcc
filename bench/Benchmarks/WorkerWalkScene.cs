using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Workers in the current world walking sampled Bézier curves back and forth (each walk's end starts the walk back),
/// each with an animation controller blending idle and walk by "Speed" on two leg transforms, fed by the worker
/// mover's animation step. Positions and curves come from a fixed seed.
/// </summary>
internal static class WorkerWalkScene
{
    /// <summary>Walks its worker along its curve and back, with one callback made once.</summary>
    public sealed class Walker
    {
        private readonly WorkerMoveAnimCtrl ctrl;
        private readonly List<Vector3> path;
        private readonly Action walkedOnce;
        private bool back;

        public Walker(WorkerMoveAnimCtrl ctrl, List<Vector3> path)
        {
            this.ctrl = ctrl;
            this.path = path;
            walkedOnce = Walked;
        }

        public int Walks;

        public void Walked()
        {
            Walks++;
            back = !back;
            ctrl.BezierMove(path, walkedOnce, 1.5f, back);
        }
    }

    /// <summary>Builds the workers; <see cref="Start"/> sets them walking once the world has run a frame.</summary>
    public static Walker[] Build(int workerCount)
    {
        var random = new Random(7);
        var idle = Clip("Idle", 0f);
        var walk = Clip("Walk", 30f);
        var walkers = new Walker[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            var worker = new SceneObject("worker" + i);
            foreach (var leg in new[] { "LegL", "LegR" }) new SceneObject(leg).Transform.SetParent(worker.Transform, false);
            var animator = worker.AddComponent<AnimationController>();
            animator.FloatParameters = ["Speed", "Direction"];
            animator.AddBlendState("Locomotion", "Speed", idle, 0f, walk, 2f);
            var ctrl = worker.AddComponent<WorkerMoveAnimCtrl>();
            var start = new Vector3(random.NextSingle() * 100f, 0f, random.NextSingle() * 100f);
            var end = start + new Vector3(random.NextSingle() * 10f - 5f, 0f, random.NextSingle() * 10f - 5f);
            var control = (start + end) * 0.5f + new Vector3(random.NextSingle() * 6f - 3f, 0f, random.NextSingle() * 6f - 3f);
            walkers[i] = new Walker(ctrl, [start, .. BezierUtil.Bezier2Path(start, control, end)]);
        }
        return walkers;
    }

    public static void Start(Walker[] walkers)
    {
        foreach (var walker in walkers) walker.Walked();
    }

    /// <summary>Checks that the workers have finished walks since <see cref="Start"/> and prints how many.</summary>
    public static void Report(Walker[] walkers, int frames)
    {
        var walks = walkers.Sum(w => w.Walks) - walkers.Length;
        if (walks <= 0) throw new InvalidOperationException($"The workers should have finished walks in {frames} warm-up frames, finished {walks}.");
        Console.WriteLine($"// {walks} walks finished in {frames} warm-up frames");
    }

    private static AnimationClip Clip(string name, float swing)
    {
        var clip = new AnimationClip(name, 0.8f, loop: true);
        clip.AddChannel(new AnimationChannel("LegL", AnimatedProperty.EulerAngles, [new AnimationKey(0f, new Vector4(swing, 0f, 0f, 0f)), new AnimationKey(0.4f, new Vector4(-swing, 0f, 0f, 0f)), new AnimationKey(0.8f, new Vector4(swing, 0f, 0f, 0f))]));
        clip.AddChannel(new AnimationChannel("LegR", AnimatedProperty.EulerAngles, [new AnimationKey(0f, new Vector4(-swing, 0f, 0f, 0f)), new AnimationKey(0.4f, new Vector4(swing, 0f, 0f, 0f)), new AnimationKey(0.8f, new Vector4(-swing, 0f, 0f, 0f))]));
        return clip;
    }
}
