/*
 * Runs scene objects with rig cameras through whole frames of a headless world and checks where
 * the camera ends up. MainCamera builds the screen, the camera and the brain on one object, and
 * Rig builds an undamped rig. A test then sets fields and calls Host.Step, because the rigs place
 * themselves and the brain moves the camera only inside a frame. The small extension and behaviour
 * classes hook into that path, between the stages of a rig or just before the rigs run. Expected
 * positions are worked out by hand and compared with a small tolerance, or exactly where nothing
 * may move.
 */
using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.CameraRig;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.CameraRig;

public sealed class CameraRigTests : HostFixture
{
    /// <summary>Records every stage it hears and pins the camera's height at the final stage.</summary>
    private sealed class PinHeight : RigCameraExtension
    {
        public float Height = 10f;
        public readonly List<(RigStage Stage, Vector3 Position)> Heard = [];

        /// <summary>
        /// The state comes by reference, so what is written here is what later stages and the
        /// camera receive.
        /// </summary>
        protected internal override void OnStageFinished(RigCamera rig, RigStage stage, ref RigCameraState state, float deltaTime)
        {
            // Recorded before the pin is applied, so the entry for the final stage shows the
            // height the earlier stages produced and not the pinned one.
            Heard.Add((stage, state.Position));
            if (stage == RigStage.Final) state.Position.Y = Height;
        }
    }

    /// <summary>Shifts the body's result, to show that the aim starts from what the hook left.</summary>
    private sealed class ShiftBody : RigCameraExtension
    {
        protected internal override void OnStageFinished(RigCamera rig, RigStage stage, ref RigCameraState state, float deltaTime)
        {
            if (stage == RigStage.Body) state.Position.X += 10f;
        }
    }

    /// <summary>Moves its transform in the late tick, after which the rigs run.</summary>
    private sealed class LateMover : Behaviour
    {
        public override void OnLateTick() => Transform.Position += new Vector3(0, 0, 1);
    }

    /// <summary>
    /// The brain sits on the camera's own object, so brain.Transform and camera.Transform are the
    /// same transform. The 800 by 400 screen gives an aspect ratio of 2, which the framing numbers
    /// depend on. The blend is in seconds, and a test that wants an immediate cut passes 0.
    /// </summary>
    private Camera MainCamera(out RigBrain brain, float blend = 1f)
    {
        World.Screen.Width = 800;
        World.Screen.Height = 400;
        var sceneObject = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var camera = sceneObject.AddComponent<Camera>();
        brain = sceneObject.AddComponent<RigBrain>();
        brain.BlendTime = blend;
        return camera;
    }

    /// <summary>
    /// Both body and aim are off unless asked for, so a plain rig simply stays at the given
    /// position.
    /// </summary>
    private static RigCamera Rig(string name, int priority, Vector3 position, RigBodyMode body = RigBodyMode.None, RigAimMode aim = RigAimMode.None)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        var rig = sceneObject.AddComponent<RigCamera>();
        rig.Priority = priority;
        rig.BodyMode = body;
        rig.AimMode = aim;
        // With no damping a rig reaches its goal in a single step, which lets tests compare with
        // exact goals. A test of damping has to set it again afterwards.
        rig.Damping = Vector3.Zero;
        rig.AimDamping = 0f;
        return rig;
    }

    [Fact]
    public void Extensions_hear_every_stage_in_order_and_the_final_hook_pins_the_height()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("car").Transform;
        var rig = Rig("follow", 10, Vector3.Zero, RigBodyMode.FollowOffset, RigAimMode.LookAt);
        rig.Follow = rig.LookAt = target;
        rig.FollowOffset = new Vector3(0, 5, -10);
        var pin = rig.SceneObject.AddComponent<PinHeight>();
        Host.Step(2);
        // Two frames of four stages give eight entries, which also shows that the hook is not
        // called an extra time when a rig goes live.
        Assert.Equal([RigStage.Body, RigStage.Aim, RigStage.Noise, RigStage.Final, RigStage.Body, RigStage.Aim, RigStage.Noise, RigStage.Final], pin.Heard.Select(h => h.Stage));
        Assert.Equal(5f, pin.Heard[0].Position.Y, 4); // the body put it at the offset; the pin comes after
        target.Position = new Vector3(0, 3, 0);
        Host.Step();
        // The fourth entry from the end is the body stage of the newest frame: target height 3
        // plus offset 5 is 8. The 10 pinned in the frame before has not leaked into it.
        Assert.Equal(8f, pin.Heard[^4].Position.Y, 4);
        Assert.Equal(10f, camera.Transform.Position.Y, 4);
        // The pinned height reaches the rig's own transform as well as the camera's.
        Assert.Equal(10f, rig.Transform.Position.Y, 4);
        Assert.Equal(-10f, camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_aim_starts_from_what_the_body_hook_left()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("target").Transform;
        var rig = Rig("rig", 10, Vector3.Zero, RigBodyMode.FollowOffset, RigAimMode.LookAt);
        rig.Follow = rig.LookAt = target;
        rig.FollowOffset = new Vector3(0, 0, -10);
        rig.SceneObject.AddComponent<ShiftBody>();
        Host.Step();
        // The body places the rig at (0, 0, -10) and the hook moves it to X = 10. Looking from
        // there at the target in the origin gives the direction (-10, 0, 10). An aim taken before
        // the shift would have given (0, 0, 1).
        Near(new Vector3(10, 0, -10), camera.Transform.Position);
        Near(Vector3.Normalize(new Vector3(-10, 0, 10)), camera.Transform.Forward);
    }

    [Fact]
    public void The_rig_follows_a_target_moved_in_the_late_tick_of_the_same_frame_with_damping()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("target");
        target.AddComponent<LateMover>();
        var rig = Rig("rig", 10, Vector3.Zero, RigBodyMode.FollowOffset);
        rig.Follow = target.Transform;
        rig.FollowOffset = Vector3.Zero;
        // The mover takes the target to Z = 1 in this frame's late tick. Reading 1 and not 0 on
        // the camera shows that the rig ran after that tick.
        Host.Step(1, 0.25);
        Assert.Equal(1f, camera.Transform.Position.Z, 4); // first frame: placed without damping
        rig.Damping = new Vector3(0, 0, 1);
        Host.Step(1, 0.25);
        // The target is now at 2 and the camera at 1, so the gap is 1. With damping 1 and a step
        // of 0.25 s the camera closes 1 - e^-0.25, about 0.221 of it, and lands near 1.221.
        Assert.Equal(1f + 1f * (1f - MathF.Exp(-0.25f)), camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_brain_takes_the_highest_priority_and_blends_to_a_new_live_rig()
    {
        var camera = MainCamera(out var brain);
        var a = Rig("a", 10, Vector3.Zero);
        var b = Rig("b", 5, new Vector3(10, 0, 0));
        a.FieldOfView = 60f;
        b.FieldOfView = 40f;
        Host.Step(1, 0.25);
        Assert.Same(a, brain.LiveRig);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        // Raising the priority is enough to switch: the brain sees it in the next step and starts
        // a blend of one second, so steps of 0.25 s sample it at 0.25, 0.5, 0.75 and 1.
        b.Priority = 20;
        var seen = new List<(float X, float Fov)>();
        for (var i = 0; i < 5; i++)
        {
            Host.Step(1, 0.25);
            seen.Add((camera.Transform.Position.X, camera.FieldOfView));
        }
        Assert.Same(b, brain.LiveRig);
        Assert.Equal(1.5625f, seen[0].X, 3);  // smoothstep(0.25) = 0.15625
        // Halfway through, smoothstep(0.5) is 0.5, so both the position between 0 and 10 and the
        // field of view between 60 and 40 are at their midpoints.
        Assert.Equal((5f, 50f), (MathF.Round(seen[1].X, 3), MathF.Round(seen[1].Fov, 3)));
        // The fourth step completes the second, and the values must then equal those of the new
        // rig exactly, with no rounding.
        Assert.Equal((10f, 40f), seen[3]);
        Assert.False(brain.IsBlending);
        // Equal priorities: the rig enabled last wins.
        a.Priority = 20;
        // Rig b was enabled after a, so a has to be switched off and on to become the latest of
        // the two.
        a.Enabled = false;
        a.Enabled = true;
        // Without a blend the camera must be at the new rig after one step.
        brain.BlendTime = 0f;
        Host.Step(1, 0.25);
        Assert.Same(a, brain.LiveRig);
        Assert.Equal(0f, camera.Transform.Position.X);
    }

    [Fact]
    public void Framing_holds_the_target_at_its_screen_point_and_waits_inside_the_dead_zone()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("target").Transform;
        var rig = Rig("framing", 10, new Vector3(0, 0, -50), RigBodyMode.Framing);
        rig.Follow = target;
        rig.ScreenPoint = new Vector2(0.75f, 0.5f);
        rig.CameraDistance = 10f;
        rig.DeadZone = new Vector2(0.2f, 0.2f);
        Host.Step();
        var viewport = camera.WorldToViewportPoint(target.Position);
        // The third component is the depth in front of the camera, which must match CameraDistance
        // even though the rig began 50 units away.
        Near(new Vector3(0.75f, 0.5f, 10f), viewport);
        var standing = camera.Transform.Position;
        // With a vertical field of view of 60 the view at depth 10 is about 23.1 units wide, so
        // moving 1 unit shifts the target by about 0.043 of the screen, less than the 0.1 allowed.
        target.Position = new Vector3(1, 0, 0); // inside the dead zone (0.1 of the screen either side)
        Host.Step();
        Assert.Equal(standing, camera.Transform.Position);
        target.Position = new Vector3(6, 0, 0); // past it: the camera moves until the target sits on its edge
        Host.Step();
        // Six units would put the target near 1.01. The camera corrects only as far as the edge of
        // the zone, 0.75 + 0.1 = 0.85, and does not bring it back to 0.75.
        Assert.Equal(0.85f, camera.WorldToViewportPoint(target.Position).X, 3);
    }

    [Fact]
    public void The_follow_manager_starts_and_stops_following_through_priorities()
    {
        MainCamera(out var brain, blend: 0f);
        var overview = Rig("overview", 10, new Vector3(0, 50, 0));
        // Priority 1 keeps this rig below the overview's 10 until the manager raises it.
        var chase = Rig("chase", 1, Vector3.Zero, RigBodyMode.FollowOffset, RigAimMode.LookAt);
        var manager = chase.SceneObject.AddComponent<FollowCameraManager>();
        var car = new SceneObject("car").Transform;
        Host.Step();
        Assert.Same(overview, brain.LiveRig);
        manager.StartFollowing(car);
        Host.Step();
        Assert.Same(chase, brain.LiveRig);
        Assert.Same(car, manager.Following);
        Near(car.Position + chase.FollowOffset, brain.Transform.Position);
        manager.StopFollowing();
        Host.Step();
        Assert.Same(overview, brain.LiveRig);
        // Stopping must put back the priority the rig had before following and let go of the
        // target; otherwise the chase rig would stay live.
        Assert.Equal((1, (Transform?)null), (chase.Priority, chase.Follow));
        // A null target does not throw. The call is answered with a log line.
        manager.StartFollowing(null);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("the target is missing or destroyed"));
    }

    [Fact]
    public void A_destroyed_target_leaves_the_rig_where_it_was()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(3, 0, 0);
        var rig = Rig("rig", 10, Vector3.Zero, RigBodyMode.FollowOffset, RigAimMode.LookAt);
        rig.Follow = rig.LookAt = target;
        Host.Step();
        var before = camera.Transform.Position;
        EngineObject.Destroy(target.SceneObject);
        // Destruction takes effect at the end of a frame, so the first step still has the target
        // and the next two run without it.
        Host.Step(3);
        Assert.Equal(before, camera.Transform.Position);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_placement_that_is_not_finite_is_refused_and_the_last_one_kept()
    {
        var camera = MainCamera(out _);
        var target = new SceneObject("target").Transform;
        var rig = Rig("rig", 10, Vector3.Zero, RigBodyMode.FollowOffset);
        rig.Follow = target;
        rig.FollowOffset = new Vector3(1, 2, 3);
        Host.Step();
        // The position and the field of view are made bad together, so both must keep the values
        // of the first step.
        rig.FollowOffset = new Vector3(float.NaN, 0, 0);
        rig.FieldOfView = float.PositiveInfinity;
        Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("not finite"));
    }

    [Fact]
    public void Rig_cameras_and_brains_are_readable_from_scene_documents()
    {
        const string json = """
            { "objects": [ { "id": 1, "name": "Rigs", "children": [
                { "id": 2, "name": "Target", "transform": { "position": [0, 0, 5] } },
                { "id": 3, "name": "Chase", "components": [ { "type": "Tidewharf.Platform.CameraRig.RigCamera", "fields": {
                    "Priority": 7, "FollowOffset": [0, 2, -4], "Follow": { "ref": 2 }, "BodyMode": "FollowOffset", "AimMode": "None", "Damping": [0, 0, 0] } } ] } ] } ] }
            """;
        // The reference to id 2 names an object, while Follow holds a transform, so loading has to
        // resolve the id and then pick that object's transform.
        var root = AssetTemplate.Parse(json, "Prefabs/Rigs.template").Instantiate();
        var rig = root.Transform.Find("Chase")!.SceneObject.GetComponent<RigCamera>()!;
        Assert.Equal(7, rig.Priority);
        Assert.Same(root.Transform.Find("Target"), rig.Follow);
        Host.Step();
        // The target's Z of 5 plus the offset of -4 gives 1. This test creates no camera or brain,
        // so the rig moves its own transform without them.
        Near(new Vector3(0, 2, 1), rig.Transform.Position);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
