/*
 * Checks MoveNav, which drives a car point by point along a RoadData, with steps of 0.25 s so that
 * positions can be worked out by hand. StartMove takes the road and a callback for its end;
 * ChangeSpeed, Pause and Resume act on the drive under way. The car's head trigger and wheel
 * animation are observed alongside its position. Roads or speeds that cannot be driven must leave
 * the car idle.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class MoveNavTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A car with a disabled head trigger and its wheel animation under "CAR/Whell".</summary>
    private static (MoveNav Nav, BoxTrigger Head, AnimationController Wheels) Car()
    {
        var car = new SceneObject("car");
        var head = new SceneObject("headTrigger");
        head.Transform.SetParent(car.Transform, false);
        var trigger = head.AddComponent<BoxTrigger>();
        // Starts disabled so that a test can see the drive's end switch it on.
        trigger.Enabled = false;
        var body = new SceneObject("CAR");
        body.Transform.SetParent(car.Transform, false);
        var wheel = new SceneObject("Whell");
        wheel.Transform.SetParent(body.Transform, false);
        var wheels = wheel.AddComponent<AnimationController>();
        // Nothing hands the trigger or the wheels to the mover, yet the tests see it change both.
        // It finds them through the hierarchy built above, so names and parents there matter.
        var nav = car.AddComponent<MoveNav>();
        return (nav, trigger, wheels);
    }

    /// <summary>
    /// Positions add up over several float steps, hence a small tolerance instead of equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_speed_change_mid_segment_covers_more_ground_in_the_segments_remaining_time()
    {
        var (nav, _, _) = Car();
        var road = new RoadData { data = [Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 10f)] };
        nav.StartMove(road, () => { });
        host.Step(4, 0.25); // 1 s of the 2 s segment at speed 2
        Near(new Vector3(2f, 0f, 0f), nav.Transform.Position);
        // The segment keeps the 2 s it was given at the start, 4 units at speed 2. Its second half
        // at speed 4 therefore covers 4 more units, from x = 2 to 6, beyond the waypoint at 4.
        nav.ChangeSpeed(4f);
        host.Step(4, 0.25); // the remaining 1 s at speed 4
        Near(new Vector3(6f, 0f, 0f), nav.Transform.Position);
        host.Step(1, 0.25); // now it heads for the third point, from where it is
        // One step of 0.25 s at speed 4 is 1 unit, so the expected move is just the unit vector
        // towards the third point.
        var toThird = Vector3.Normalize(new Vector3(4f, 0f, 10f) - new Vector3(6f, 0f, 0f));
        Near(new Vector3(6f, 0f, 0f) + toThird, nav.Transform.Position);
    }

    [Fact]
    public void At_the_roads_end_it_calls_back_then_enables_its_head_trigger_and_pause_holds_car_and_wheels()
    {
        var (nav, head, wheels) = Car();
        // Starts as true, so the check for false below can pass only if the callback ran and saw
        // the trigger still disabled.
        var headAtCall = true;
        var calls = 0;
        nav.StartMove(new RoadData { data = [Vector3.Zero, new Vector3(0f, 0f, 2f)] }, () => { calls++; headAtCall = head.Enabled; });
        host.Step(2, 0.25);
        nav.Pause();
        Assert.Equal(0f, wheels.Speed);
        // Two seconds of pause would be enough to finish the road; the car must stay at z = 1,
        // where 0.5 s at speed 2 had brought it.
        host.Step(8, 0.25);
        Near(new Vector3(0f, 0f, 1f), nav.Transform.Position);
        nav.Resume();
        Assert.Equal(2f, wheels.Speed);
        host.Step(2, 0.25);
        Near(new Vector3(0f, 0f, 2f), nav.Transform.Position);
        Assert.Equal(1, calls);
        Assert.False(headAtCall);
        Assert.True(head.Enabled);
        Assert.False(nav.IsWalking);
    }

    [Fact]
    public void A_reversed_road_runs_from_its_last_point_and_short_non_finite_or_standing_roads_do_nothing()
    {
        var (nav, head, _) = Car();
        var calls = 0;
        nav.StartMove(new RoadData { data = [Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)] }, () => calls++, revert: true, delay: 0.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), nav.Transform.Position);
        // These two steps use up the 0.5 s delay, with the car already placed on the road's last
        // point. The next four are 1 s at speed 2, the 2 units back to the origin.
        host.Step(2, 0.25);
        Assert.Equal(new Vector3(2f, 0f, 0f), nav.Transform.Position);
        host.Step(4, 0.25);
        Near(Vector3.Zero, nav.Transform.Position);
        Assert.Equal(1, calls);

        // The finished drive had enabled the trigger. It is switched off again to show that none
        // of the refused roads below reaches its end.
        head.Enabled = false;
        nav.StartMove(new RoadData { data = [new Vector3(5f, 0f, 0f)] }, () => calls++);
        nav.StartMove(new RoadData { data = [Vector3.Zero, new Vector3(float.NaN, 0f, 0f)] }, () => calls++);
        nav.speed = 0f;
        nav.StartMove(new RoadData { data = [Vector3.Zero, Vector3.One] }, () => calls++);
        nav.speed = 2f;
        // A speed that is not a number is refused and the old one kept.
        nav.ChangeSpeed(float.NaN);
        Assert.Equal(2f, nav.speed);
        host.Step(10, 0.25);
        Assert.Equal(1, calls);
        Assert.False(head.Enabled);
        Assert.False(nav.IsWalking);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot drive at speed 0"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a finite number"));
    }

    [Fact]
    public void Init_forgets_the_cars_behind_and_clears_the_scripts_flags()
    {
        var (nav, _, _) = Car();
        nav.Init();
        Assert.NotNull(nav.hitMs);
        nav.hitMs!.Add(Car().Nav);
        (nav.isIn, nav.isArriveWorkerOut) = (true, true);
        // A second Init must clear what has gathered since the first: the waiting car and both
        // flags.
        nav.Init();
        Assert.Empty(nav.hitMs);
        Assert.False(nav.isIn || nav.isArriveWorkerOut);
    }
}
