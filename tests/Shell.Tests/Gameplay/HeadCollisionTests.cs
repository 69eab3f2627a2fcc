/*
 * Checks how a car's head trigger makes it wait behind another car's body and drive on later.
 * Touching a body stops the mover's tween and wheels and adds the car to the other's hitMs, the
 * list of cars waiting behind it; leaving takes it off and starts a short resume delay. A car with
 * isIn set is instead forced on after a longer wait, until StopForce. Some tests drive cars into
 * contact, others call OnTriggerEnter and OnTriggerExit directly to fix the order of contacts.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class HeadCollisionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The head's script sits on the separate collider object, so the car must have been built with
    /// a head.
    /// </summary>
    private static HeadCollision Head(MsplineMove car) => car.carHeadCollider!.GetComponent<HeadCollision>()!;

    /// <summary>
    /// The body is the trigger on the car object itself, which is what another car's head runs
    /// into.
    /// </summary>
    private static BoxTrigger Body(MsplineMove car) => car.GetComponent<BoxTrigger>()!;

    /// <summary>Car A on a road along +X from the origin, car B standing at x = 10 facing +X.</summary>
    private (MsplineMove A, MsplineMove B) Queue()
    {
        var b = Cars.Car("B", new Vector3(10f, 0f, 0f));
        b.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var a = Cars.Car("A", Vector3.Zero);
        a.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        a.CreateRoadPath([Cars.Road("road", Cars.Line(1f, 30))], () => { });
        return (a, b);
    }

    [Fact]
    public void A_car_stops_behind_another_and_drives_on_a_fifth_of_a_second_after_it_leaves()
    {
        var (a, b) = Queue();
        // The limit is in frames of 1/60 s, so A has 5 s to reach B. It should stop near x = 9 −
        // 2.1 = 6.9.
        Assert.True(host.StepUntil(() => !a.tween.IsPlaying, 300));
        var stoppedAt = a.Transform.Position.X;
        Assert.InRange(stoppedAt, 6.7f, 7f); // head front (x + 2.1) meets B's rear (9)
        Assert.Equal([a], b.hitMs!);
        Assert.Equal(0f, Cars.Wheels(a)!.Speed);
        host.Step(60);
        Assert.Equal(stoppedAt, a.Transform.Position.X);

        b.speed = 20f;
        b.CreateRoadPath([Cars.Road("away", Cars.Line(11f, 40))], () => { });
        Assert.True(host.StepUntil(() => b.hitMs!.Count == 0, 120));
        // The clock is read in the frame in which B's list empties, so the difference below
        // measures just the resume delay of 0.2 s, give or take a frame or two.
        var left = host.World.Time.ElapsedTime;
        Assert.True(host.StepUntil(() => a.tween.IsPlaying, 120));
        Assert.InRange(host.World.Time.ElapsedTime - left, 0.18, 0.24);
        Assert.Equal(5f, Cars.Wheels(a)!.Speed);
        host.Step(10);
        Assert.True(a.Transform.Position.X > stoppedAt);
    }

    [Fact]
    public void Of_two_cars_touching_head_to_body_the_one_touched_first_keeps_driving()
    {
        var a = Cars.Car("A", new Vector3(0f, 0f, 0f));
        var b = Cars.Car("B", new Vector3(20f, 0f, 0f));
        a.CreateRoadPath([Cars.Road("ra", Cars.Line(1f, 30, z: 0f))], () => { });
        b.CreateRoadPath([Cars.Road("rb", Cars.Line(21f, 30, z: 0f))], () => { });
        host.Step();

        // The cars stand 20 apart, so no real contact interferes with these two calls. If both
        // cars stopped, each would wait for the other for ever.
        Head(a).OnTriggerEnter(Body(b)); // A's head on B's body: A waits behind B
        Head(b).OnTriggerEnter(Body(a)); // then B's head on A's body: A already waits behind B, so B drives on

        Assert.Equal((false, true), (a.tween.IsPlaying, b.tween.IsPlaying));
        Assert.Equal([a], b.hitMs!);
        Assert.Equal([b], a.hitMs!);
    }

    [Fact]
    public void A_new_contact_within_the_resume_delay_keeps_the_car_stopped()
    {
        var (a, b) = Queue();
        var c = Cars.Car("C", new Vector3(0f, 0f, 40f));
        host.Step();
        Head(a).OnTriggerEnter(Body(b));
        Head(a).OnTriggerExit(Body(b));
        // Six frames are half the 0.2 s delay, so the resume is still pending when C is touched.
        // The 60 frames after that would have let it fire.
        host.Step(6); // 0.1 s
        Head(a).OnTriggerEnter(Body(c));
        host.Step(60);
        Assert.False(a.tween.IsPlaying);
        Assert.Empty(b.hitMs!);
        Assert.Equal([a], c.hitMs!);
    }

    [Fact]
    public void A_car_in_a_station_is_pushed_on_after_one_and_a_half_seconds_until_stop_force()
    {
        var (a, b) = Queue();
        a.isIn = true;
        Assert.True(host.StepUntil(() => !a.tween.IsPlaying, 300));
        var stopped = host.World.Time.ElapsedTime;
        Assert.True(host.StepUntil(() => a.tween.IsPlaying, 200));
        // The forced move comes 1.5 s after the stop, and it switches the head trigger off so that
        // B's body cannot stop the car again.
        Assert.InRange(host.World.Time.ElapsedTime - stopped, 1.48, 1.54);
        Assert.False(a.carHeadCollider!.Enabled);
        host.Step(60);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "强制移动");
        Assert.True(a.Transform.Position.X > 8f, "drives on through the standing car");

        // StopForce ends the forced state: the head trigger works again and isIn is cleared, while
        // the link to the mover stays.
        Head(a).StopForce();
        Assert.Equal((true, false), (a.carHeadCollider.Enabled, a.isIn));
        Assert.Same(a, Head(a).msplineMove);
    }

    [Fact]
    public void Stop_force_cancels_a_pending_forced_move()
    {
        var (a, b) = Queue();
        a.isIn = true;
        Assert.True(host.StepUntil(() => !a.tween.IsPlaying, 300));
        Head(a).StopForce();
        // 150 frames are 2.5 s, well past the 1.5 s after which the forced move would have come. A
        // is still on B's list, since the contact itself has not ended.
        host.Step(150);
        Assert.False(a.tween.IsPlaying);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "强制移动");
        Assert.Equal([a], b.hitMs!);
    }

    [Fact]
    public void Volumes_that_are_not_car_bodies_and_cars_without_a_mover_are_ignored()
    {
        var (a, _) = Queue();
        var cone = new SceneObject("cone");
        cone.Transform.Position = new Vector3(5f, 0f, 0f);
        cone.AddComponent<BoxTrigger>();
        host.Step(120);
        // The cone at x = 5 has a trigger but no car-body tag. A must either still be driving or
        // have got past it, as it may by now be waiting behind B near 6.9.
        Assert.True(a.tween.IsPlaying || a.Transform.Position.X > 6f);

        // This head belongs to no car, so its msplineMove is null and all three calls must return
        // without effect or warning.
        var loose = new SceneObject("loose head").AddComponent<HeadCollision>();
        loose.OnTriggerEnter(Body(a));
        loose.OnTriggerExit(Body(a));
        loose.StopForce();
        Assert.Null(loose.msplineMove);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_body_touched_before_init_has_run_only_stops_the_car_behind()
    {
        var b = new SceneObject("B raw") { Tag = HeadCollision.CarBodyTag };
        var body = b.AddComponent<BoxTrigger>();
        var mover = b.AddComponent<MsplineMove>(); // no Init: no list of cars behind
        var a = Cars.Car("A", Vector3.Zero);
        a.CreateRoadPath([Cars.Road("road", Cars.Line(1f, 10))], () => { });
        host.Step();
        Head(a).OnTriggerEnter(body);
        Head(a).OnTriggerExit(body);
        // Twenty frames, about 0.33 s, outlast the resume delay. Enter and exit both have to cope
        // with hitMs being null.
        host.Step(20);
        Assert.Null(mover.hitMs);
        Assert.True(a.tween.IsPlaying);
    }
}
