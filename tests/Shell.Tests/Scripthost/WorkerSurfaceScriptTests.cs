/*
 * Drives four workers from one script and checks each outcome: a curve walk with a start delay, a
 * straight move, a move stopped at once and a call on a destroyed component. The test creates the
 * workers by name, the script's Init starts everything, and the test then steps time in small
 * pieces. Callbacks report through log lines starting with script:, which the test filters out and
 * compares.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>A compiled script walks workers through the bound surface as the game does: a Bézier walk, a straight move, a stop, a destroyed mover.</summary>
public sealed class WorkerSurfaceScriptTests : IDisposable
{
    private const string Game = """
        using Tidewharf.Shell.Gameplay;

        namespace HotFix_Project
        {
            public static class Main
            {
                public static void Init()
                {
                    var walker = SceneObject.Find("walker").AddComponent<WorkerMoveAnimCtrl>();
                    var path = BezierUtil.Bezier2Path(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 2f), new Vector3(2f, 0f, 0f));
                    walker.BezierMove(new List<Vector3>(path), Walked, 4f, false, 0.5f);

                    var mover = SceneObject.Find("mover").GetComponent<WorkerMoveAnimCtrl>();
                    mover.MoveTo(new Vector3(0f, 0f, 1f), Arrived, 2f);

                    var stopper = SceneObject.Find("stopper").GetComponent<WorkerMoveAnimCtrl>();
                    stopper.MoveTo(new Vector3(0f, 0f, 100f), Arrived, 2f);
                    stopper.StopMove();

                    var gone = SceneObject.Find("gone").GetComponent<WorkerMoveAnimCtrl>();
                    EngineObject.DestroyImmediate(gone);
                    try
                    {
                        gone.MoveTo(new Vector3(1f, 0f, 0f), Arrived, 2f);
                    }
                    catch (NullReferenceException)
                    {
                        Log.Info("script: the destroyed mover refused");
                    }
                }

                private static void Walked() => Log.Info("script: walked");

                private static void Arrived() => Log.Info("script: arrived");
            }
        }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a worker with an animator that has the Speed and Direction parameters. The walker is
    /// made without a mover because the script adds that component itself.
    /// </summary>
    private static SceneObject Worker(string name, bool withMover)
    {
        var worker = new SceneObject(name);
        worker.AddComponent<AnimationController>().FloatParameters = ["Speed", "Direction"];
        if (withMover) worker.AddComponent<WorkerMoveAnimCtrl>();
        return worker;
    }

    [Fact]
    public void A_script_walks_a_sampled_curve_moves_and_stops_workers_and_is_refused_by_a_destroyed_mover()
    {
        var walker = Worker("walker", withMover: false);
        var mover = Worker("mover", withMover: true);
        var stopper = Worker("stopper", withMover: true);
        Worker("gone", withMover: true);
        var wrapper = HotfixScript.Load(Game);
        wrapper.EnterGame();
        // Reads the log afresh on each call, so it can serve as a polling condition further down.
        List<string> Said() => [.. host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("script:", StringComparison.Ordinal))];

        // Init has returned, yet neither walk nor move has finished; the refusal is the one
        // message that comes synchronously.
        Assert.Equal(["script: the destroyed mover refused"], Said());
        // The sampled path starts at 0.05 along the curve, not at 0. For these points that is
        // about (0.1, 0, 0.19), so the walker does not begin at the origin.
        var first = BezierUtil.Bezier2(Vector3.Zero, new Vector3(1f, 0f, 2f), new Vector3(2f, 0f, 0f), 0.05f);
        Assert.Equal(first, walker.Transform.Position); // placed on the first sample at once, then waits half a second
        host.Step(5, 0.1);
        // Five steps of 0.1 s use up the 0.5 s delay without moving the walker; the next step
        // starts the walk.
        Assert.Equal(first, walker.Transform.Position);
        host.Step(1, 0.05);
        var animator = walker.GetComponent<AnimationController>()!;
        Assert.Equal((4f, 1f), (animator.GetFloat("Speed"), animator.Speed)); // walking at 4 plays at normal speed
        // Waits for the callback with a limit of 200 steps, or 10 s of simulated time, so a walk
        // that never ends fails here.
        Assert.True(host.StepUntil(() => Said().Contains("script: walked"), 200, 0.05));
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), walker.Transform.Position) < 1e-3f, $"the walker ends at {walker.Transform.Position}");
        Assert.Equal(new Vector3(0f, 0f, 1f), mover.Transform.Position);
        // Mover and stopper share the Arrived callback. A count of one shows that the mover
        // arrived and that StopMove kept the stopper's callback from firing.
        Assert.Equal(1, Said().Count(m => m == "script: arrived"));
        Assert.Equal(Vector3.Zero, stopper.Transform.Position);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
