/*
 * Drives a car along chains of straight roads in a headless engine and checks its path, its
 * heading, the report of the road's end and the state of wheels and head trigger. A test builds a
 * car and roads with the Cars helper, starts the motion with CreateRoadPath and then advances game
 * time by stepping the host. Outcomes are read from the car's fields, from counters raised in the
 * end callback and from the host's log. The car runs at 5 units a second unless a test changes it,
 * and a frame lasts 1/60 second, which explains the frame counts.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class MsplineMoveRoadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The roads differ in length and meet without sharing a point: x = 0 to 3, 4 to 6 and 7 to 11,
    /// twelve points one unit apart. New road objects are made on every call.
    /// </summary>
    private static List<SceneObject> ThreeRoads() =>
    [
        Cars.Road("A", Cars.Line(0f, 4)),
        Cars.Road("B", Cars.Line(4f, 3)),
        Cars.Road("C", Cars.Line(7f, 5)),
    ];

    /// <summary>Steps until <paramref name="done"/> or the frame limit, recording the car's position after every frame.</summary>
    private List<Vector3> Drive(MsplineMove car, Func<bool> done, int maxFrames = 2000)
    {
        var trail = new List<Vector3>();
        // The condition is tested before each step, so one that already holds gives an empty
        // trail. The limit ends the loop for a car that never arrives, and the caller's asserts
        // then fail instead of the test hanging.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            trail.Add(car.Transform.Position);
        }
        return trail;
    }

    /// <summary>For each point, the first frame at which the car came within <paramref name="near"/> of it.</summary>
    private static int[] Passes(List<Vector3> trail, IEnumerable<Vector3> points, float near = 0.1f) =>
        points.Select(p => trail.FindIndex(q => Vector3.Distance(p, q) < near)).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_roads_are_driven_point_by_point_from_where_the_car_stands_and_end_once(bool isReverse)
    {
        var car = Cars.Car("car", new Vector3(isReverse ? 13f : -2f, 0f, 0f));
        // Switched off beforehand, so the later check shows that driving a road to its end leaves
        // it switched on.
        car.carHeadCollider!.Enabled = false;
        var ends = 0;
        car.CreateRoadPath(ThreeRoads(), () => ends++, isReverse);
        Assert.Equal(12, car.waypoints.Length);

        var trail = Drive(car, () => ends > 0);
        host.Step(30);

        var points = Cars.Line(0f, 12);
        if (isReverse) Array.Reverse(points);
        // The car covers about 0.083 units a frame (5 / 60), less than the 0.1 radius around a
        // point, so it cannot slip past one between two frames.
        var passes = Passes(trail, points);
        // A point that was not reached has index -1. This is ruled out first, because a leading -1
        // would also pass the ascending check below.
        Assert.DoesNotContain(-1, passes);
        Assert.Equal(passes.Order(), passes);
        // The car starts 2 units from the first point; less the 0.1 radius, that takes about 23
        // frames at 5 units a second. A jump would reach the point in the first few.
        Assert.True(passes[0] > 5, "the car drives to the first point from where it stood instead of jumping there");
        Assert.Equal(1, ends);
        Assert.True(car.carHeadCollider.Enabled);
        Assert.Equal(0f, Cars.Wheels(car)!.Speed);
        Assert.False(car.tween.IsActive);
        Assert.Equal(points[^1], car.Transform.Position);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_car_faces_along_the_road_or_keeps_its_rear_to_it(bool isBack, float facing)
    {
        var car = Cars.Car("car", new Vector3(-1f, 0f, 0f));
        car.CreateRoadPath([Cars.Road("A", Cars.Line(0f, 10))], () => { }, isBack: isBack);
        host.Step(60);
        Assert.Equal(facing, Vector3.Dot(car.Transform.Forward, Vector3.UnitX), 2);
    }

    [Theory]
    [InlineData(TimeValue.speed, 2f)]
    [InlineData(TimeValue.time, 0.5f)]
    public void A_speed_change_scales_the_running_tween_and_sets_the_wheels_to_the_speed(TimeValue mode, float scale)
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.timeValue = mode;
        car.CreateRoadPath(ThreeRoads(), () => { });
        host.Step();
        car.ChangeSpeed(10f);
        // In speed mode the tween's scale is the new speed over the old, 10 / 5 = 2; in time mode
        // the ratio is turned round, 5 / 10 = 0.5. OriginSpeed stays at the 5 the road began with.
        Assert.Equal((scale, 10f, 5f, 10f), (car.tween.TimeScale, car.speed, car.OriginSpeed, Cars.Wheels(car)!.Speed));
    }

    [Fact]
    public void Speed_changes_that_are_not_numbers_are_refused_and_zero_holds_the_car()
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.CreateRoadPath(ThreeRoads(), () => { });
        host.Step();
        car.ChangeSpeed(float.NaN);
        Assert.Equal((5f, 1f), (car.speed, car.tween.TimeScale));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ChangeSpeed(NaN)"));
        car.ChangeSpeed(0f);
        var at = car.Transform.Position;
        host.Step(30);
        Assert.Equal(at, car.Transform.Position);
    }

    /// <summary>
    /// Every sequence begins with a pause that would resume by itself after 2 seconds. The middle
    /// one resumes by hand first, so the old timer must not lift the second pause, which has no
    /// time limit.
    /// </summary>
    public static TheoryData<string, Action<MsplineMove>> StandingAfter => new()
    {
        { "Pause(2), Pause()", c => { c.Pause(2f); c.Pause(); } },
        { "Pause(2), Resume(), Pause()", c => { c.Pause(2f); c.Resume(); c.Pause(); } },
        { "Pause(2), Stop()", c => { c.Pause(2f); c.Stop(); } },
    };

    [Theory]
    [MemberData(nameof(StandingAfter))]
    public void A_later_pause_or_stop_cancels_the_timed_resume(string what, Action<MsplineMove> act)
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.CreateRoadPath(ThreeRoads(), () => { });
        host.Step(10);
        act(car);
        var at = car.Transform.Position;
        host.Step(240);
        Assert.True(at == car.Transform.Position, what);
        Assert.Equal(0f, Cars.Wheels(car)!.Speed);
    }

    [Fact]
    public void A_timed_pause_resumes_after_its_seconds_of_game_time_and_the_wheels_follow()
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.CreateRoadPath(ThreeRoads(), () => { });
        host.Step(10);
        car.Pause(1f);
        var at = car.Transform.Position;
        // 55 frames are 0.92 s, short of the pause; the 10 further ones below reach 1.08 s and
        // pass it.
        host.Step(55);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(0f, Cars.Wheels(car)!.Speed);
        host.Step(10);
        Assert.NotEqual(at, car.Transform.Position);
        Assert.Equal(5f, Cars.Wheels(car)!.Speed);
    }

    [Fact]
    public void Stopping_during_a_road_leaves_the_car_where_it_is_and_the_road_never_ends()
    {
        var car = Cars.Car("car", Vector3.Zero);
        var ends = 0;
        car.CreateRoadPath(ThreeRoads(), () => ends++);
        host.Step(20);
        car.Stop();
        var at = car.Transform.Position;
        // The whole road is 11 units, about 2.2 s of driving, so these 5 s would be enough to
        // finish it if the stop had not held.
        host.Step(300);
        Assert.Equal((at, 0), (car.Transform.Position, ends));

        car.CreateRoadPath(ThreeRoads(), () => ends++);
        host.Step(10);
        car.CreateRoadPath([Cars.Road("D", Cars.Line(0f, 2, z: 3f))], () => ends += 10);
        host.StepUntil(() => ends > 0);
        Assert.Equal(10, ends); // the first road's tween was killed: only the new road reports its end
    }

    [Fact]
    public void Init_forgets_waiting_cars_and_the_flags()
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.hitMs!.Add(Cars.Car("behind", new Vector3(0f, 0f, -3f)));
        car.isIn = true;
        car.isArriveWorkerOut = true;
        car.Init();
        Assert.Equal((0, false, false), (car.hitMs.Count, car.isIn, car.isArriveWorkerOut));
    }

    [Fact]
    public void Operations_without_a_tween_only_touch_the_wheels_and_the_stored_speed()
    {
        var car = Cars.Car("car", Vector3.Zero);
        // No road was given, so there is no tween to pause or scale: the wheels go to 0 and then
        // to 7 with the stored speed, and the waypoint call has nothing to move along.
        car.Pause(1f);
        Assert.Equal(0f, Cars.Wheels(car)!.Speed);
        car.ChangeSpeed(7f);
        car.GoToWaypoint(2);
        car.Resume();
        host.Step(120);
        Assert.Equal((7f, 7f, Vector3.Zero), (car.speed, Cars.Wheels(car)!.Speed, car.Transform.Position));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_car_without_head_trigger_or_wheels_drives_its_road()
    {
        var car = Cars.Car("bare", Vector3.Zero, wheels: false, head: false);
        var ended = false;
        car.CreateRoadPath(ThreeRoads(), () => ended = true);
        car.Pause();
        car.Resume();
        car.ChangeSpeed(20f);
        Assert.True(host.StepUntil(() => ended, 600));
        Assert.Null(car.carHeadCollider);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Roads_without_a_path_container_or_points_are_left_out_with_a_warning()
    {
        var car = Cars.Car("car", new Vector3(-1f, 0f, 0f));
        var destroyed = Cars.Road("gone", Cars.Line(50f, 3));
        EngineObject.DestroyImmediate(destroyed);
        var ended = 0;
        // Five entries, of which only the second has points to give: no container, three points,
        // destroyed, null, and a container without points. The waypoints are then those of road A
        // alone.
        car.CreateRoadPath([new SceneObject("bare"), Cars.Road("A", Cars.Line(0f, 3)), destroyed, null!, Cars.Road("empty")], () => ended++);
        Assert.Equal(3, car.waypoints.Length);
        Assert.True(host.StepUntil(() => ended > 0, 600));
        Assert.Equal(new Vector3(2f, 0f, 0f), car.Transform.Position);
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, m => m.Contains("(\"bare\") has no path container"));
        Assert.Contains(warnings, m => m.Contains("missing or destroyed"));

        // With no points at all nothing starts and the end callback is not called, so the count
        // stays at the 1 from the drive before.
        car.CreateRoadPath([Cars.Road("empty2")], () => ended++);
        car.CreateRoadPath(null!, () => ended++);
        host.Step(120);
        Assert.Equal((1, false), (ended, car.tween.IsActive));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("found no path points"));
    }

    [Fact]
    public void A_car_destroyed_on_its_road_ends_quietly()
    {
        var car = Cars.Car("car", Vector3.Zero);
        var ended = false;
        car.CreateRoadPath(ThreeRoads(), () => ended = true);
        host.Step(10);
        EngineObject.Destroy(car.SceneObject);
        host.Step(300);
        Assert.False(ended);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_road_end_callback_that_throws_is_logged_and_the_car_still_comes_to_rest()
    {
        var car = Cars.Car("car", Vector3.Zero);
        car.carHeadCollider!.Enabled = false;
        car.CreateRoadPath(ThreeRoads(), () => throw new InvalidOperationException("script fault"));
        host.StepUntil(() => !car.tween.IsActive, 600);
        host.Step();
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("end callback threw") && e.Message.Contains("script fault"));
        // The throw happens inside the end callback, yet the head trigger must be on again and the
        // wheels at rest, otherwise a script error would leave the car half finished.
        Assert.True(car.carHeadCollider.Enabled);
        Assert.Equal(0f, Cars.Wheels(car)!.Speed);
    }

    /// <summary>Each operation is prepared on the live car (finding its relay) and called after the car is destroyed.</summary>
    public static TheoryData<string, Func<MsplineMove, Action>> ScriptOperations => new()
    {
        { "Init", c => c.Init },
        { "CreateRoadPath", c => () => c.CreateRoadPath([Cars.Road("R", Cars.Line(0f, 2))], () => { }) },
        { "Pause", c => () => c.Pause(1f) },
        { "Resume", c => c.Resume },
        { "Stop", c => c.Stop },
        { "ChangeSpeed", c => () => c.ChangeSpeed(3f) },
        { "StopForce", c => c.carHeadCollider!.GetComponent<HeadCollision>()!.StopForce },
        { "BodyCollision.Init", c => { var relay = c.SceneObject.AddComponent<BodyCollision>(); return () => relay.Init(null!, null!); } },
        { "HotfixPointerTrigger.Init", c => { var relay = c.SceneObject.AddComponent<HotfixPointerTrigger>(); return () => relay.Init(null!, null!); } },
    };

    [Theory]
    [MemberData(nameof(ScriptOperations))]
    public void The_scripts_operations_on_a_destroyed_car_raise_a_null_reference_error(string operation, Func<MsplineMove, Action> prepare)
    {
        var car = Cars.Car("gone", Vector3.Zero);
        // The operation is bound while the car lives, since looking up a relay afterwards would
        // fail before the call under test.
        var call = prepare(car);
        EngineObject.DestroyImmediate(car.SceneObject);
        var error = Assert.Throws<NullReferenceException>(call);
        Assert.Contains("destroyed", error.Message);
        Assert.Contains(operation.Split('.')[^1], error.Message);
    }

    [Fact]
    public void A_car_that_drives_roads_of_different_lengths_in_turn_allocates_nothing_for_them_once_warm()
    {
        var car = Cars.Car("car", new Vector3(-2f, 0f, 0f), wheels: false, head: false);
        List<SceneObject> shortRoad = [Cars.Road("short", Cars.Line(0f, 1))];
        List<SceneObject> longRoad = [Cars.Road("long", Cars.Line(0f, 4)), Cars.Road("more", Cars.Line(4f, 5))];
        // One delegate made ahead, like the road lists above it, keeps the test's own allocations
        // out of the measured round.
        Action end = () => { };
        void Both()
        {
            car.CreateRoadPath(longRoad, end);
            host.Step();
            car.CreateRoadPath(shortRoad, end);
            host.Step();
        }
        // Two rounds let buffers and pools grow to the longest road before counting starts.
        Both();
        Both();
        // (A killed tween goes back to the engine's pool with the next frame, so the frames are part of the count.)
        var before = GC.GetAllocatedBytesForCurrentThread();
        Both();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The long road left nine points before this; the array must show just the one of the
        // short road, and then nine again.
        Assert.Equal(Cars.Line(0f, 1), car.waypoints);
        car.CreateRoadPath(longRoad, end);
        Assert.Equal(Cars.Line(0f, 9), car.waypoints);
    }
}
