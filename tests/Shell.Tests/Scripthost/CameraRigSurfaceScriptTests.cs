/*
 * Checks the follow camera manager from both sides: a compiled script makes the calls, and the
 * host reads the resulting rig settings, camera position and log. Two rigs compete by priority for
 * one main camera. The script starts following inside EnterGame and stops in a coroutine, so the
 * test steps the host between its checks. The scene objects "chase" and "car" must exist before
 * the script runs, because it finds them by name.
 */
using System.Numerics;
using Tidewharf.Platform.CameraRig;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// A compiled script points the follow camera at a car and, a few frames later, lets it go; a missing target is
/// logged and a destroyed manager raises a null-reference error into the script.
/// </summary>
public sealed class CameraRigSurfaceScriptTests : IDisposable
{
    /// <summary>
    /// The null call comes after the valid one, so it also shows that a missing target does not
    /// undo the current following. The spare manager is destroyed at once, and each call on it has
    /// its own try block so that both refusals are logged. LetGo yields three times, which leaves
    /// frames for the host to look at the camera while it follows.
    /// </summary>
    private const string Game = """
        using Tidewharf.Platform.CameraRig;

        namespace HotFix_Project
        {
            public static class Main
            {
                private static FollowCameraManager? manager;

                public static void Init()
                {
                    manager = SceneObject.Find("chase")!.AddComponent<FollowCameraManager>();
                    manager.StartFollowing(SceneObject.Find("car")!.Transform);
                    manager.StartFollowing(null);
                    var spare = new SceneObject("spare").AddComponent<FollowCameraManager>();
                    EngineObject.DestroyImmediate(spare);
                    try { spare.StartFollowing(SceneObject.Find("car")!.Transform); }
                    catch (NullReferenceException) { Log.Info("script: the destroyed manager refused StartFollowing"); }
                    try { spare.StopFollowing(); }
                    catch (NullReferenceException) { Log.Info("script: the destroyed manager refused StopFollowing"); }
                    HotfixRuntimeWrapper.Instance!.DoCoroutine(LetGo());
                }

                private static IEnumerator LetGo()
                {
                    for (var i = 0; i < 3; i++) yield return null;
                    manager!.StopFollowing();
                    Log.Info("script: stopped following");
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Zero damping lets the camera reach its place within one step; with damping the exact
    /// position checks below would fail.
    /// </summary>
    private static RigCamera Rig(string name, int priority, Vector3 position, RigBodyMode body, RigAimMode aim)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        var rig = sceneObject.AddComponent<RigCamera>();
        (rig.Priority, rig.BodyMode, rig.AimMode, rig.Damping, rig.AimDamping) = (priority, body, aim, Vector3.Zero, 0f);
        return rig;
    }

    [Fact]
    public void A_script_follows_a_car_with_the_rig_and_lets_it_go()
    {
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        var brain = main.AddComponent<RigBrain>();
        // With no blend time the brain cuts to the new rig at once and does not pass through
        // positions in between.
        brain.BlendTime = 0f;
        // Priority 10 beats 1, so this rig is live until following raises the other one.
        var overview = Rig("overview", 10, new Vector3(0, 50, 0), RigBodyMode.None, RigAimMode.None);
        var chase = Rig("chase", 1, Vector3.Zero, RigBodyMode.FollowOffset, RigAimMode.LookAt);
        chase.FollowOffset = new Vector3(0, 5, -10);
        var car = new SceneObject("car").Transform;
        car.Position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Same(overview, brain.LiveRig);
        List<string> Said() => [.. host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("script:", StringComparison.Ordinal))];

        var wrapper = HotfixScript.Load(Game);
        wrapper.EnterGame();
        Assert.Equal(["script: the destroyed manager refused StartFollowing", "script: the destroyed manager refused StopFollowing"], Said());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("the target is missing or destroyed"));
        // StartFollowing raised the priority from 1 to 100, and the car is still both targets
        // after the null call.
        Assert.Equal((100, car, car), (chase.Priority, chase.Follow, chase.LookAt));
        host.Step();
        Assert.Same(chase, brain.LiveRig);
        // Car (3, 0, 0) plus offset (0, 5, -10) gives (3, 5, -10).
        Assert.True(Vector3.Distance(new Vector3(3, 5, -10), camera.Transform.Position) < 1e-3f, $"the camera stands at {camera.Transform.Position}");
        car.Position = new Vector3(-4, 0, 2);
        host.Step();
        // The moved car (-4, 0, 2) plus the same offset gives (-4, 5, -8).
        Assert.True(Vector3.Distance(new Vector3(-4, 5, -8), camera.Transform.Position) < 1e-3f, $"the camera stands at {camera.Transform.Position}");

        // Ten steps are an upper bound, more than the three yields need.
        Assert.True(host.StepUntil(() => Said().Contains("script: stopped following"), 10));
        host.Step();
        Assert.Same(overview, brain.LiveRig);
        // The priority is back at 1, the value the rig had before following, so the overview rig
        // wins again.
        Assert.Equal((1, (Transform?)null, (Transform?)null), (chase.Priority, chase.Follow, chase.LookAt));
        // The missing target is a warning and the script catches both exceptions, so no error may
        // be logged.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
