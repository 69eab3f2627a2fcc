/*
 * Checks curve sampling and the movement of a worker in a headless world: where it stands, which
 * callbacks ran and what reached its animation parameters. Worker builds and starts the scene
 * object; a test then issues a straight move, a walk along points, a navigation target or a road
 * tween. Time advances through host.Step(count, seconds), so expected positions follow from speed
 * times stepped time. Near compares positions that add up over steps, while exact equality is kept
 * for points that must be taken over unchanged.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Navigation;
using Tidewharf.Platform.Tweening;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class WorkerMovementTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world and log, and Dispose tears them down afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A worker with "Speed" and "Direction" on its animation controller, started.</summary>
    private (WorkerMoveAnimCtrl Ctrl, AnimationController Animator) Worker(Vector3 position = default, bool withAgent = false)
    {
        var worker = new SceneObject("worker");
        worker.Transform.Position = position;
        var animator = worker.AddComponent<AnimationController>();
        animator.FloatParameters = ["Speed", "Direction"];
        if (withAgent) worker.AddComponent<NavigationAgent>();
        var ctrl = worker.AddComponent<WorkerMoveAnimCtrl>();
        // A frame of zero length starts the component without moving anything, so a test's own
        // steps account for all the elapsed time.
        host.Step(1, 0.0);
        return (ctrl, animator);
    }

    private static void Near(Vector3 expected, Vector3 actual, string because = "") =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual} {because}");

    [Fact]
    public void Bezier2Path_samples_twenty_points_without_the_start_and_ends_exactly_on_the_end()
    {
        var path = BezierUtil.Bezier2Path(Vector3.Zero, new Vector3(1f, 2f, 0f), new Vector3(2f, 0f, 0f));
        Assert.Equal(20, path.Length);
        // The first sample is at t = 1/20 = 0.05, not 0: x = 2·0.05·0.95·1 + 0.05²·2 = 0.1 and y =
        // 2·0.05·0.95·2 = 0.19.
        Near(new Vector3(0.1f, 0.19f, 0f), path[0]);
        Near(new Vector3(1f, 1f, 0f), path[9]); // t = 0.5
        // Compared without tolerance: the last sample has to be the end point itself, not a
        // rounded neighbour.
        Assert.Equal(new Vector3(2f, 0f, 0f), path[^1]);
        // At t = 0.5 the cubic weights are 1/8, 3/8, 3/8, 1/8, giving x = 1.5 + 0.5 = 2 and y =
        // 0.75 + 0.75 = 1.5.
        Near(new Vector3(2f, 1.5f, 0f), BezierUtil.Bezier3(Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f), new Vector3(4f, 0f, 0f), 0.5f));
        Assert.Equal(new Vector3(4f, 0f, 0f), BezierUtil.Bezier3(Vector3.Zero, Vector3.One, Vector3.One, new Vector3(4f, 0f, 0f), 1f));
    }

    [Fact]
    public void A_straight_move_to_a_point_within_arrival_distance_ends_next_tick_without_moving()
    {
        var (ctrl, _) = Worker();
        var calls = 0;
        // The target is 0.005 away, close enough to count as reached, so the callback comes on the
        // next tick while the position stays exactly zero.
        ctrl.MoveTo(new Vector3(0.005f, 0f, 0f), () => calls++);
        host.Step(1, 0.1);
        Assert.Equal(1, calls);
        Assert.Equal(Vector3.Zero, ctrl.Transform.Position);
        Assert.False(ctrl.IsMoving);
        // Further ticks must not repeat the callback of a move that has ended.
        host.Step(3, 0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_straight_move_arrives_at_its_speed_turning_towards_the_target_and_a_replaced_move_never_calls_back()
    {
        var (ctrl, animator) = Worker();
        var first = 0;
        var second = 0;
        ctrl.MoveTo(new Vector3(-5f, 0f, 0f), () => first++);
        // The second call replaces the first before any tick has run; from here on only its
        // target, speed and callback may have an effect.
        ctrl.MoveTo(new Vector3(1f, 0f, 0f), () => second++, movespeed: 2f);
        host.Step(2, 0.1);
        // Two steps of 0.1 s at speed 2 cover 0.4 units; the three steps below add the remaining
        // 0.6, so arrival falls on the fifth step.
        Near(new Vector3(0.4f, 0f, 0f), ctrl.Transform.Position);
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(2f / 1.2f, animator.Speed, 5); // 2 is still a slow walk
        host.Step(3, 0.1);
        Near(new Vector3(1f, 0f, 0f), ctrl.Transform.Position);
        Assert.Equal((0, 1), (first, second));
        // Five steps of slerp with factor 0.1 × 8 turned it most of the way from +z to +x.
        Assert.True(Vector3.Dot(ctrl.Transform.Forward, Vector3.UnitX) > 0.9f, $"forward is {ctrl.Transform.Forward}");
        // The Speed parameter is checked one step after arrival, when the worker is idle again.
        host.Step(1, 0.1);
        Assert.Equal(0f, animator.GetFloat("Speed"));

        // Without a movespeed argument the single step covers 0.2 units, from 1 to 1.2, which is 2
        // units per second.
        ctrl.MoveTo(new Vector3(5f, 0f, 0f), () => second++);
        host.Step(1, 0.1);
        ctrl.StopMove();
        // Twenty more steps would be two seconds of travel; the unchanged position and count show
        // that StopMove ends the move without its callback.
        host.Step(20, 0.1);
        Near(new Vector3(1.2f, 0f, 0f), ctrl.Transform.Position);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_reversed_walk_starts_on_the_last_point_and_visits_the_others_backwards_then_calls_back_once()
    {
        var (ctrl, _) = Worker(new Vector3(9f, 9f, 9f));
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 1f), new(2f, 0f, 2f)];
        var calls = 0;
        // The spread passes a separate list, so points keeps its order for the comparisons below
        // whatever the call does to its argument.
        ctrl.BezierMove([.. points], () => calls++, speed: 1f, revert: true);
        // No step has run yet: the call itself places the worker on the starting point, which is
        // the last one when reverted.
        Assert.Equal(points[4], ctrl.Transform.Position);
        for (var k = 3; k >= 0; k--)
        {
            host.Step(4, 0.25); // each segment is 1 unit at 1 unit per second
            Near(points[k], ctrl.Transform.Position, $"after walking to point {k}");
            // The callback belongs to the end of the whole walk, so the count stays 0 at points 3,
            // 2 and 1 and becomes 1 at point 0.
            Assert.Equal(k == 0 ? 1 : 0, calls);
        }
        Assert.False(ctrl.IsWalking);
        host.Step(4, 0.25);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_point_where_the_worker_already_stands_is_skipped_without_spending_a_frame_and_a_delay_holds_the_start()
    {
        var (ctrl, _) = Worker();
        var calls = 0;
        // The second point equals the start. Four steps of 0.25 s are exactly the time for the one
        // real unit, so a frame spent on the duplicate would leave the worker at 0.75.
        ctrl.BezierMove([Vector3.Zero, Vector3.Zero, new Vector3(1f, 0f, 0f)], () => calls++, speed: 1f);
        host.Step(4, 0.25);
        Near(new Vector3(1f, 0f, 0f), ctrl.Transform.Position);
        Assert.Equal(1, calls);

        ctrl.BezierMove([new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 6f)], () => calls++, speed: 1f, delay: 0.5f);
        Assert.Equal(new Vector3(0f, 0f, 5f), ctrl.Transform.Position);
        // These two steps use up the 0.5 s delay. The worker was put on the first point at once
        // but must not leave it until the delay is over.
        host.Step(2, 0.25);
        Assert.Equal(new Vector3(0f, 0f, 5f), ctrl.Transform.Position);
        host.Step(4, 0.25);
        Near(new Vector3(0f, 0f, 6f), ctrl.Transform.Position);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Each row holds a label, the points, the speed and whether a warning is expected. A missing
    /// list or a single point is refused silently; non-finite points and negative or NaN speeds are
    /// refused with a warning.
    /// </summary>
    public static TheoryData<string, List<Vector3>?, float, bool> RefusedWalks => new()
    {
        { "no list", null, 5f, false },
        { "one point", [new Vector3(3f, 0f, 0f)], 5f, false },
        { "a point that is not a number", [Vector3.Zero, new Vector3(float.NaN, 0f, 0f)], 5f, true },
        { "an infinite point", [Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f)], 5f, true },
        { "a negative speed", [Vector3.Zero, Vector3.One], -1f, true },
        { "a speed that is not a number", [Vector3.Zero, Vector3.One], float.NaN, true },
    };

    [Theory]
    [MemberData(nameof(RefusedWalks))]
    public void A_walk_that_cannot_be_walked_moves_nothing_and_never_calls_back(string why, List<Vector3>? points, float speed, bool warns)
    {
        var (ctrl, _) = Worker(new Vector3(7f, 0f, 0f));
        var calls = 0;
        ctrl.BezierMove(points!, () => calls++, speed);
        // Three seconds is ample time for a wrongly accepted walk to show itself as movement or a
        // callback.
        host.Step(30, 0.1);
        Assert.True(calls == 0, why);
        Assert.Equal(new Vector3(7f, 0f, 0f), ctrl.Transform.Position);
        // Comparing with warns checks both directions: the warning has to appear for the bad
        // numbers and has to be absent for the silent refusals.
        Assert.Equal(warns, host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("BezierMove refused")));
    }

    /// <summary>
    /// Slow walks play at speed / 1.2, so 1.5 gives 1.25 and 2 gives about 1.667, while 3 already
    /// plays at the normal rate of 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.25f)]
    [InlineData(2f, 2f / 1.2f)]
    [InlineData(3f, 1f)]
    public void A_walk_reports_its_speed_and_plays_slow_walks_slower(float speed, float playback)
    {
        var (ctrl, animator) = Worker();
        // The end lies 100 units away so that the walk is still running when the parameters are
        // read.
        ctrl.BezierMove([Vector3.Zero, new Vector3(0f, 0f, 100f)], () => { }, speed);
        host.Step(2, 0.1);
        Assert.Equal(speed, animator.GetFloat("Speed"));
        Assert.Equal(playback, animator.Speed, 5);
        Assert.Equal(0f, animator.GetFloat("Direction"));
    }

    [Fact]
    public void A_straight_move_wins_over_a_walk_in_the_animation_and_an_idle_worker_reports_zero_at_normal_speed()
    {
        var (ctrl, animator) = Worker();
        ctrl.BezierMove([Vector3.Zero, new Vector3(0f, 0f, 100f)], () => { }, speed: 1f);
        // Both movements are active at once and the straight move's 4 is reported. Stopping it
        // brings back the walk's 1, and stopping that too leaves 0 with playback 1.
        ctrl.MoveTo(new Vector3(50f, 0f, 0f), () => { }, movespeed: 4f);
        host.Step(1, 0.1);
        Assert.Equal(4f, animator.GetFloat("Speed"));
        ctrl.StopMove();
        host.Step(1, 0.1);
        Assert.Equal(1f, animator.GetFloat("Speed"));
        Assert.Equal(1f / 1.2f, animator.Speed, 5);
        ctrl.StopBezierMove();
        host.Step(1, 0.1);
        Assert.Equal((0f, 1f), (animator.GetFloat("Speed"), animator.Speed));
    }

    [Fact]
    public void A_navigating_worker_reports_the_agent_speed_and_turns_its_direction_towards_the_desired_heading_damped()
    {
        var (ctrl, animator) = Worker(withAgent: true);
        var agent = ctrl.GetComponent<NavigationAgent>()!;
        agent.UpdateRotation = false; // the worker keeps facing +z, the destination is to its right
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        host.Step(1, 0.1);
        Assert.Equal(agent.Velocity.Length(), animator.GetFloat("Speed"), 5);
        var first = animator.GetFloat("Direction");
        // After one step Direction has left 0 but not reached 90, which shows the damping; thirty
        // further steps bring it to 90 within one decimal.
        Assert.InRange(first, 1f, 89f);
        host.Step(30, 0.1);
        Assert.Equal(90f, animator.GetFloat("Direction"), 1); // atan2(1, 0) in degrees, with the constant 3.14159
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_worker_is_left_idle()
    {
        var (ctrl, _) = Worker();
        // Walk and straight move run together, each with a callback that throws. Neither exception
        // may escape host.Step, and each has to leave its own error line and end its own movement.
        ctrl.BezierMove([Vector3.Zero, new Vector3(0.5f, 0f, 0f)], () => throw new InvalidOperationException("walk boom"), speed: 1f);
        ctrl.MoveTo(new Vector3(0f, 0f, 0.2f), () => throw new InvalidOperationException("move boom"));
        host.Step(10, 0.1);
        Assert.False(ctrl.IsWalking);
        Assert.False(ctrl.IsMoving);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("walk's end callback threw") && m.Contains("walk boom"));
        Assert.Contains(errors, m => m.Contains("arrival callback threw") && m.Contains("move boom"));
    }

    [Fact]
    public void Before_it_starts_the_animation_step_leaves_the_parameters_alone()
    {
        var worker = new SceneObject("worker");
        var animator = worker.AddComponent<AnimationController>();
        animator.FloatParameters = ["Speed", "Direction"];
        // 7 is a marker: an idle worker that had started would overwrite it with 0.
        animator.SetFloat("Speed", 7f);
        var ctrl = worker.AddComponent<WorkerMoveAnimCtrl>();
        ctrl.Enabled = false; // never starts
        host.Step(2, 0.1);
        Assert.Equal(7f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_worker_carried_by_a_road_mover_reports_its_speed_and_turns_while_the_tween_plays_and_zero_while_paused()
    {
        // The road runs 4 units along +z, then turns right for 4 units along +x, so its corner is
        // halfway.
        var road = Cars.Road("road", Vector3.Zero, new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 4f));
        var worker = new SceneObject("worker");
        var animator = worker.AddComponent<AnimationController>();
        animator.FloatParameters = ["Speed", "Direction"];
        var mover = worker.AddComponent<MsplineMove>();
        mover.pathType = PathType.Linear;
        mover.Init();
        worker.AddComponent<WorkerMoveAnimCtrl>();
        host.Step(1, 0.0);
        mover.CreateRoadPath([road], () => { });
        host.Step(2, 0.1);
        Assert.Equal((5f, 1f), (animator.GetFloat("Speed"), animator.Speed));
        // The largest value is kept because Direction may fall back again once the worker has
        // turned the corner.
        var mostDirection = 0f;
        for (var i = 0; i < 12; i++)
        {
            host.Step(1, 0.1);
            mostDirection = MathF.Max(mostDirection, animator.GetFloat("Direction"));
        }
        Assert.True(mostDirection > 10f, $"turning right at the corner moved Direction only to {mostDirection}");
        // At the reported 5 units per second the fourteen steps cover about 7 of the road's 8
        // units, so the tween is paused while still under way.
        mover.Pause();
        host.Step(1, 0.1);
        Assert.Equal((0f, 1f), (animator.GetFloat("Speed"), animator.Speed));
    }
}
