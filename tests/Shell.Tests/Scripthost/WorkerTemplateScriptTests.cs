/*
 * Runs a worker template from loaded sample bundles through a script, from asynchronous bundle
 * load to the end of a curve walk. Component types and bundles are set up first, then the script's
 * coroutine loads the template, instantiates it and starts the mover. The test waits for the
 * worker to appear, samples its animation and position mid-walk, and finally checks that it comes
 * to rest.
 */
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Tests.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>The real worker template, built by the content builder, loaded and walked by a compiled script as the game does: it finds the worker mover on the template.</summary>
public sealed class WorkerTemplateScriptTests : IDisposable
{
    /// <summary>
    /// The script inserts the start point in front of the sampled path because the first sample
    /// already lies a little way along the curve.
    /// </summary>
    private const string Game = """
        using Tidewharf.Platform.Assets.Templates;
        using Tidewharf.Shell.Gameplay;
        using Tidewharf.Shell.Resources;

        namespace HotFix_Project
        {
            public static class Main
            {
                public static void Init() => HotfixRuntimeWrapper.Instance.DoCoroutine(Walk());

                private static IEnumerator Walk()
                {
                    yield return ResMgr.Instance.IE_LoadAssetBundleAsync("prefabs/worker_template.assetbundle", null);
                    var template = ResMgr.Instance.GetAssetCache<AssetTemplate>("Prefabs/Worker.template");
                    var worker = EngineObject.Instantiate(template, null);
                    var start = new Vector3(0f, 0f, 0f);
                    worker.Transform.Position = start;
                    var walk = worker.GetComponent<WorkerMoveAnimCtrl>();
                    var path = new List<Vector3>(BezierUtil.Bezier2Path(start, new Vector3(3f, 0f, 3f), new Vector3(6f, 0f, 0f)));
                    path.Insert(0, start);
                    walk.BezierMove(path, Walked, 1.5f, false, 0f);
                }

                private static void Walked() => Log.Info("script: walked");
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_script_walks_the_real_worker_template_along_a_curve_with_its_legs_swinging_at_the_slow_walk_speed()
    {
        // Templates look up component types in this registry when instantiated, so the game's
        // types must be there before the script makes the worker.
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        SampleBundles.Load(host);
        HotfixScript.Load(Game).EnterGame();
        // EnterGame returns while the bundle is still loading, so the worker is polled for. The
        // mover is part of the condition because the checks below rely on it.
        Assert.True(Pump.Until(host, () => SceneObject.Find("Worker")?.GetComponent<WorkerMoveAnimCtrl>() is not null));
        var worker = SceneObject.Find("Worker")!;
        var animator = worker.GetComponent<AnimationController>()!;
        var leg = worker.Transform.Find("LegL")!;

        host.Step(5, 0.05);
        Assert.Equal("Locomotion", animator.CurrentStateName);
        // The Speed parameter carries the walking speed itself, while the playback rate is a
        // separate value: 1.5 units per second plays at 1.25 here, not at 1.
        Assert.Equal((1.5f, 1.25f), (animator.GetFloat("Speed"), animator.Speed));
        // Rotation and position are taken in the same frame, so both comparisons below cover the
        // same four steps.
        var swing = leg.LocalRotation;
        var place = worker.Transform.Position;
        host.Step(4, 0.05);
        Assert.NotEqual(swing, leg.LocalRotation);
        // 0.2 s at 1.5 units per second, less what a segment's end gives up (the next segment starts with the next frame).
        Assert.InRange(Vector3Distance(place, worker.Transform.Position), 0.15f, 0.3001f);

        // Allows up to 400 steps of 0.05 s, or 20 s of simulated time, for the whole curve.
        Assert.True(host.StepUntil(() => host.Log.Entries.Any(e => e.Message == "script: walked"), 400, 0.05));
        Assert.True(Vector3Distance(new System.Numerics.Vector3(6f, 0f, 0f), worker.Transform.Position) < 1e-3f, $"the worker ends at {worker.Transform.Position}");
        // The animator is checked one frame after the callback, when the parameter must be back at
        // 0 and playback at its normal rate.
        host.Step(1, 0.05);
        Assert.Equal((0f, 1f), (animator.GetFloat("Speed"), animator.Speed));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Keeps the calls above short, since System.Numerics is not imported in this code.
    /// </summary>
    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
