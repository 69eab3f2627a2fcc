/*
 * Checks AnimationController by its effects: each test builds scene objects, adds states or clips,
 * steps the host and reads back transforms, parameters, handler calls or log warnings. Clip and X
 * shorten the making of one-channel clips, and Rig gives the common body with an arm. Expected
 * poses follow from the number of steps times their length, and are read after Host.Step. Host and
 * Journal come from the base fixture.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.Tests.Mathematics;

namespace Tidewharf.Platform.Tests.Animation;

public sealed class AnimationControllerTests : HostFixture
{
    /// <summary>
    /// One eighth is exact in binary floating point, so repeated steps add up without rounding:
    /// four make 0.5 s.
    /// </summary>
    private const double Eighth = 0.125;

    /// <summary>
    /// Builds a clip with a single channel. An empty path addresses the controller's own object,
    /// and a path such as "Arm" is looked up below it. One key gives a constant pose; two keys
    /// interpolate, so 0 at 0 s and 10 at 1 s give 5 at 0.5 s.
    /// </summary>
    private static AnimationClip Clip(string name, string path, AnimatedProperty property, bool loop, params (float Time, Vector4 Value)[] keys)
    {
        var clip = new AnimationClip(name, loop: loop);
        clip.AddChannel(new AnimationChannel(path, property, keys.Select(k => new AnimationKey(k.Time, k.Value)).ToArray()));
        return clip;
    }

    /// <summary>
    /// Puts the number in the first component, which a position channel reads as its x.
    /// </summary>
    private static Vector4 X(float x) => new(x, 0f, 0f, 0f);

    /// <summary>A body with a child "Arm" and a controller on the body.</summary>
    private static (AnimationController Controller, Transform Arm) Rig()
    {
        var body = new SceneObject("body");
        // The name must match the channel path the tests use; otherwise the channel is skipped
        // with a warning.
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(body.Transform, worldPositionStays: false);
        return (body.AddComponent<AnimationController>(), arm);
    }

    [Fact]
    public void A_cross_fade_blends_the_old_pose_into_the_new_one_over_its_seconds()
    {
        var (controller, arm) = Rig();
        controller.AddState("Reach", Clip("reach", "Arm", AnimatedProperty.Position, false, (0f, X(0f)), (1f, X(10f))));
        controller.AddState("Hold", Clip("hold", "Arm", AnimatedProperty.Position, false, (0f, X(100f))));
        controller.Play("Reach");
        Host.Step(4, Eighth);
        Assert.Equal(5f, arm.LocalPosition.X, 4);

        // A fade of 0.5 s takes four steps, so the new state's weight is 0.25, 0.5, 0.75 and 1.
        // The third value is 8.75 × 0.25 + 100 × 0.75 = 77.1875.
        controller.CrossFade("Hold", 0.5f);
        Assert.True(controller.IsInTransition);
        // The old state goes on playing while its weight falls: 6.25 × 0.75 + 100 × 0.25, then 7.5 × 0.5 + 100 × 0.5, ...
        var expected = new[] { 29.6875f, 53.75f, 77.1875f, 100f };
        foreach (var value in expected)
        {
            Host.Step(1, Eighth);
            Assert.Equal(value, arm.LocalPosition.X, 3);
        }
        // The transition ends on the same step that brings the new state to full weight.
        Assert.False(controller.IsInTransition);
        Assert.Equal("Hold", controller.CurrentStateName);
    }

    [Fact]
    public void The_damped_form_follows_a_critically_damped_spring_and_the_plain_form_sets_at_once()
    {
        var (controller, _) = Rig();
        controller.AddFloat("Direction");
        controller.AddFloat("Speed");
        // ω = 2 / 0.15; one step of 0.1 s from rest: 10 − 23.333 × 1 / (1 + ωt + 0.48 (ωt)² + 0.235 (ωt)³) = 3.7673.
        controller.SetFloat("Direction", 10f, 0.15f, 0.1f);
        // The 23.333 is 10 × (1 + ωt) with ωt = 1.3333, and the divisor comes to 3.7437.
        Assert.Equal(3.7673f, controller.GetFloat("Direction"), 3);
        controller.SetFloat("Direction", 10f, 0.15f, 0.1f); // carries the spring's speed: 7.3839
        Assert.Equal(7.3839f, controller.GetFloat("Direction"), 3);
        // Thirty more steps, 3 s in all, must close in on the target from below; the check in each
        // pass catches an overshoot that the final value would hide.
        for (var i = 0; i < 30; i++)
        {
            controller.SetFloat("Direction", 10f, 0.15f, 0.1f);
            Assert.True(controller.GetFloat("Direction") <= 10f);
        }
        Assert.Equal(10f, controller.GetFloat("Direction"), 3);

        controller.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, controller.GetFloat("Speed"));
    }

    /// <summary>
    /// Idle stands for Speed 0 at x = 0 and Walk for Speed 2 at x = 10, so between them x is 5 ×
    /// Speed: 0.5 gives 2.5. Beyond either end the nearer clip counts alone, so 3 gives 10 and −1
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(3f, 10f)]
    [InlineData(-1f, 0f)]
    public void A_blend_state_mixes_two_clips_by_one_float(float speed, float expectedX)
    {
        var (controller, arm) = Rig();
        var idle = Clip("Idle", "Arm", AnimatedProperty.Position, true, (0f, X(0f)));
        var walk = Clip("Walk", "Arm", AnimatedProperty.Position, true, (0f, X(10f)));
        controller.AddBlendState("Locomotion", "Speed", idle, 0f, walk, 2f);
        controller.SetFloat("Speed", speed);
        // No Play call comes before this: the added state starts by itself.
        Host.Step();
        Assert.Equal(expectedX, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Euler_keys_turn_whole_turns_and_playback_speed_scales_time()
    {
        var wheel = new SceneObject("Wheel");
        var rim = new SceneObject("FL").Transform;
        rim.SetParent(wheel.Transform, worldPositionStays: false);
        var controller = wheel.AddComponent<AnimationController>();
        // The end keys, 0° and 360°, are the same rotation, so the wheel turns only if the angles
        // are interpolated before they become a quaternion. Two steps, 0.25 s, make 90°.
        controller.Clips = [Clip("Wheel_Rotation", "FL", AnimatedProperty.EulerAngles, true, (0f, Vector4.Zero), (1f, new Vector4(360f, 0f, 0f, 0f)))];
        // Clips set through the Clips property are played by clip name, without AddState.
        controller.Play("Wheel_Rotation");
        Host.Step(2, Eighth);
        MathAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), rim.LocalRotation, 1e-4f);

        // Speed 0 freezes the clip at 0.25 s, so the rotation must stay at 90° and not reset.
        controller.Speed = 0f;
        Host.Step(3, Eighth);
        MathAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), rim.LocalRotation, 1e-4f);

        controller.Speed = 2f;
        Host.Step(3, Eighth); // 0.25 + 0.75 = 1 turn: back where it began, the loop wraps
        MathAssert.SameRotation(Quaternion.Identity, rim.LocalRotation, 1e-4f);
        Assert.Equal([controller.Clips[0]], controller.AllClips);
    }

    /// <summary>
    /// Records what the controller reports on each animation step. Having an enabled handler is
    /// enough to keep the controller from writing the root position to the transform, so nothing
    /// here moves the object.
    /// </summary>
    private sealed class RootTaker : Behaviour, IAnimationStepHandler
    {
        public readonly List<(string State, Vector3 Root)> Steps = [];

        public void OnAnimationStep(AnimationController controller) => Steps.Add((controller.CurrentStateName, controller.RootPosition));
    }

    /// <summary>
    /// Writes one journal entry per callback so that their order can be read. The sink is static
    /// because AddComponent makes the instance and takes no constructor argument; while it is null
    /// the callbacks do nothing.
    /// </summary>
    private sealed class OrderProbe : Behaviour, IAnimationStepHandler
    {
        public static Journal? Sink;

        public override void OnTick() => Sink?.Add("tick");

        public override void OnLateTick() => Sink?.Add("late");

        public void OnAnimationStep(AnimationController controller) => Sink?.Add("animation step");
    }

    [Fact]
    public void A_behaviour_that_takes_the_animation_step_takes_the_root_motion_over()
    {
        var walker = new SceneObject("walker");
        var controller = walker.AddComponent<AnimationController>();
        var taker = walker.AddComponent<RootTaker>();
        // The empty path puts the channel on the walker itself, which makes it root motion. Four
        // steps bring the clip to 0.5 s, where x is 1.
        controller.AddState("Walk", Clip("walk", "", AnimatedProperty.Position, false, (0f, X(0f)), (1f, X(2f))));
        Host.Step(4, Eighth);
        Assert.Equal(4, taker.Steps.Count);
        Assert.Equal(("Walk", new Vector3(1f, 0f, 0f)), taker.Steps[^1]);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);

        // With the handler disabled the controller moves the object again, straight to the clip's
        // position at 0.625 s, which is 1.25, and not by that step's 0.25 alone.
        taker.Enabled = false;
        Host.Step(1, Eighth);
        Assert.Equal(1.25f, walker.Transform.Position.X, 4);
        Assert.Equal(4, taker.Steps.Count);
    }

    [Fact]
    public void The_animation_step_comes_after_the_ticks_and_before_the_late_ticks()
    {
        OrderProbe.Sink = Journal;
        try
        {
            var sceneObject = new SceneObject("probe");
            sceneObject.AddComponent<AnimationController>();
            sceneObject.AddComponent<OrderProbe>();
            Host.Step(2);
            Assert.Equal(["tick", "animation step", "late", "tick", "animation step", "late"], Journal.Entries);
        }
        finally
        {
            // The static sink outlives the test, so it is cleared even when an assertion throws;
            // otherwise later probes would write to this journal.
            OrderProbe.Sink = null;
        }
    }

    [Fact]
    public void Unknown_states_parameters_and_transforms_are_logged_once_and_ignored()
    {
        var (controller, arm) = Rig();
        var clip = new AnimationClip("two", 1f);
        clip.AddChannel(new AnimationChannel("Arm", AnimatedProperty.Position, [new AnimationKey(0f, X(3f))]));
        clip.AddChannel(new AnimationChannel("Leg/Foot", AnimatedProperty.Position, [new AnimationKey(0f, X(3f))]));
        controller.AddState("Two", clip);
        controller.AddBool("Busy");
        // Three passes repeat the bad calls, yet the list below holds each message once. The NaN
        // call meets the same type mismatch as the plain SetFloat on "Busy" and adds no line of
        // its own.
        for (var i = 0; i < 3; i++)
        {
            controller.Play("Run\nFast");
            controller.CrossFade("Nope", 0.2f);
            controller.SetFloat("Sped", 1f);
            controller.SetFloat("Busy", 1f);
            controller.SetInteger("Busy", 1);
            controller.SetFloat("Busy", float.NaN, 0.1f, 0.1f);
            Host.Step();
        }
        Assert.Equal(3f, arm.LocalPosition.X); // the channel that has its transform still plays
        Assert.False(controller.GetBool("Busy"));
        var warnings = Host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(
        [
            "AnimationController on \"body\": has no state \"Run\\u000aFast\"; the call is ignored.",
            "AnimationController on \"body\": has no state \"Nope\"; the call is ignored.",
            "AnimationController on \"body\": has no parameter \"Sped\"; the call is ignored.",
            "AnimationController on \"body\": the parameter \"Busy\" is a bool, not a float; the call is ignored.",
            "AnimationController on \"body\": the parameter \"Busy\" is a bool, not an integer; the call is ignored.",
            "AnimationController on \"body\": the clip \"two\" animates \"Leg/Foot\", which is not below this object; that channel is skipped.",
        ], warnings);
    }

    [Fact]
    public void Channels_return_to_their_starting_pose_in_a_state_that_leaves_them_alone()
    {
        var (controller, arm) = Rig();
        // A start of 7 tells the outcomes apart: 9 would mean the last pose stayed, and 0 a reset
        // to zero.
        arm.LocalPosition = new Vector3(0f, 7f, 0f);
        controller.AddState("Up", Clip("up", "Arm", AnimatedProperty.Position, false, (0f, new Vector4(0f, 9f, 0f, 0f))));
        // Animates the body's own scale and nothing on the arm.
        controller.AddState("Still", Clip("still", "", AnimatedProperty.Scale, false, (0f, new Vector4(1f, 1f, 1f, 0f))));
        controller.Play("Up");
        Host.Step();
        Assert.Equal(9f, arm.LocalPosition.Y);
        controller.Play("Still");
        Host.Step();
        Assert.Equal(7f, arm.LocalPosition.Y);
    }
}
