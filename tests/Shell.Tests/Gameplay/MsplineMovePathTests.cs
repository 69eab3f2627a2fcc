/*
 * Checks how MsplineMove follows a PathContainer: the loop types, reversing, jumping to a
 * waypoint, approaching the path from outside, and local space. Most tests use the Mover helper,
 * whose waypoint numbers equal their x positions, so an index and a place can be compared
 * directly. StartMove builds a tween through TweenPoints; stepping the host then moves the car,
 * raises the waypoint events and, for the looping types, begins further passes. Frames last 1/60
 * s, and a pass in Mover takes 60 of them.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class MsplineMovePathTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the shuffled passes of the random loop come out the same on each run.
    /// </summary>
    private readonly HeadlessHost host = new(randomSeed: 7);

    public void Dispose() => host.Dispose();

    /// <summary>A mover without wheels or head on a path of five waypoints along +X (x = 0 … 4), each event recording its waypoint.</summary>
    private MsplineMove Mover(LoopType loop, List<int> reached, bool reverse = false)
    {
        var car = Cars.Car("mover", new Vector3(0f, 0f, 5f), wheels: false, head: false);
        car.pathContainer = Cars.Road("path", Cars.Line(0f, 5)).GetComponent<PathContainer>();
        car.loopType = loop;
        car.reverse = reverse;
        // In time mode, speed is the duration of a whole pass in seconds. The 4 units take 1 s,
        // which is about 0.067 units a frame.
        car.timeValue = TimeValue.time;
        car.speed = 1f;
        car.StartMove();
        // StartMove fills the events list, one for each waypoint, so listeners can be added only
        // after it. What was raised for the starting waypoint before this point is not recorded.
        for (var w = 0; w < car.events.Count; w++)
        {
            // The lambda needs its own copy. A for loop has one variable for all its rounds, so
            // capturing w would make every listener record its final value, 5.
            var index = w;
            car.events[w].AddListener(() => reached.Add(index));
        }
        return car;
    }

    [Fact]
    public void Without_a_path_container_the_mover_warns_with_its_name_and_does_nothing()
    {
        var car = Cars.Car("Truck", new Vector3(3f, 0f, 0f), wheels: false, head: false);
        car.StartMove();
        host.Step(30);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Truck has no path! Please set Path Container.");
        Assert.Equal((false, new Vector3(3f, 0f, 0f)), (car.tween.IsActive, car.Transform.Position));

        // A container without waypoints is no more drivable than a missing one: no tween may
        // start.
        car.pathContainer = Cars.Road("empty").GetComponent<PathContainer>();
        car.StartMove();
        Assert.False(car.tween.IsActive);
    }

    [Fact]
    public void A_single_path_starts_on_its_first_waypoint_and_reports_each_waypoint_reached()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.none, reached);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.Equal(5, car.events.Count);
        host.Step(90);
        Assert.Equal(new Vector3(4f, 0f, 0f), car.Transform.Position);
        // The starting waypoint is left out of the comparison, since its event can come before the
        // listeners are attached.
        Assert.Equal([1, 2, 3, 4], reached.Where(w => w > 0));
        Assert.Equal((4, false), (car.currentPoint, car.tween.IsActive));
    }

    [Fact]
    public void A_reversed_path_runs_last_waypoint_first_and_numbers_waypoints_as_the_container_does()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.none, reached, reverse: true);
        Assert.Equal(new Vector3(4f, 0f, 0f), car.Transform.Position);
        host.Step(90);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        // Reversed, the pass starts on waypoint 4, so that is the one left out here.
        Assert.Equal([3, 2, 1, 0], reached.Where(w => w < 4));
        Assert.Equal(0, car.currentPoint);
    }

    [Fact]
    public void Loop_starts_again_from_the_first_waypoint()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.loop, reached);
        // 62 frames are 2 past the end of the first pass, so the car should be near x = 0.13 on
        // its second. 30 more bring it to about 2.1.
        host.Step(62);
        Assert.True(car.tween.IsActive);
        Assert.True(car.Transform.Position.X < 0.5f, $"back at the start, not at {car.Transform.Position}");
        host.Step(30);
        Assert.InRange(car.Transform.Position.X, 1f, 3f);
    }

    [Fact]
    public void Ping_pong_drives_the_path_back_the_other_way()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.pingPong, reached);
        host.Step(62);
        Assert.True(car.reverse);
        // The waypoints array itself is turned round for the way back, not just the flag.
        Assert.Equal(new Vector3(4f, 0f, 0f), car.waypoints[0]);
        host.Step(30);
        Assert.InRange(car.Transform.Position.X, 1f, 3f);
        // 127 frames in all: the return pass has ended too, and the third runs forwards again.
        host.Step(35);
        Assert.False(car.reverse);
        // The first pass records at least four waypoints. Skipping four drops a 0 from the start,
        // so one found here comes from the way back.
        Assert.Contains(0, reached.Skip(4));
    }

    [Fact]
    public void Yoyo_loops_without_end_and_flips_the_direction_flag_at_each_end()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.yoyo, reached);
        // The timing is the same as for ping-pong: the flag is read just after the first end, then
        // just after the second.
        host.Step(62);
        Assert.True(car.reverse);
        host.Step(30);
        Assert.InRange(car.Transform.Position.X, 1f, 3f);
        host.Step(35);
        Assert.False(car.reverse);
        Assert.True(car.tween.IsActive);
    }

    [Fact]
    public void Random_passes_start_where_the_car_stands_and_skip_the_last_waypoints_event()
    {
        var reached = new List<int>();
        var car = Mover(LoopType.random, reached);
        var last = car.tween;
        var orders = new List<string>();
        var seen = 0;
        // Eight passes need about 8 s; the limit of 12 s keeps the loop from running on if passes
        // stop coming.
        for (var frame = 0; frame < 60 * 12 && orders.Count < 8; frame++)
        {
            host.Step();
            // A new pass has a new tween, so while the handle is unchanged the current pass is
            // still running.
            if (car.tween.Equals(last)) continue;
            // A new pass began in this frame; the one before ended on currentPoint.
            var pass = reached.Skip(seen).ToList();
            seen = reached.Count;
            var end = car.currentPoint;
            Assert.DoesNotContain(end, pass);
            // Five waypoints less the last leave four, or three when the starting one goes
            // unrecorded too.
            Assert.InRange(pass.Count, 3, 4);
            // The new pass begins where the old one ended, so the car does not jump between
            // passes.
            Assert.Equal(new Vector3(end, 0f, 0f), car.TweenPoints[0]);
            // Sorted by x, the points must be the full path again: a shuffle neither drops nor
            // repeats a waypoint.
            Assert.Equal(Cars.Line(0f, 5), car.TweenPoints.OrderBy(p => p.X));
            orders.Add(string.Join(",", car.TweenPoints.Select(p => p.X)));
            last = car.tween;
        }
        Assert.Equal(8, orders.Count);
        Assert.True(orders.Distinct().Count() > 1, "the passes are shuffled");
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)] // reversed, the index still counts in the container's numbering
    public void Going_to_a_waypoint_jumps_there_and_plays_on(bool reverse, float x)
    {
        var car = Mover(LoopType.none, [], reverse);
        host.Step();
        car.GoToWaypoint(3);
        Assert.Equal(x, car.Transform.Position.X, 3);
        Assert.True(car.tween.IsPlaying);
        // A tenth of a second is enough to see the car leave the waypoint; it would cover about
        // 0.4 units.
        host.Step(6);
        Assert.NotEqual(x, car.Transform.Position.X);
    }

    [Fact]
    public void A_start_point_starts_the_path_there_and_is_then_cleared()
    {
        var car = Cars.Car("mover", new Vector3(0f, 0f, 5f), wheels: false, head: false);
        car.pathContainer = Cars.Road("path", Cars.Line(0f, 5)).GetComponent<PathContainer>();
        car.startPoint = 9; // clamped to the last waypoint
        car.StartMove();
        // The start point serves one start and goes back to 0.
        Assert.Equal((4f, 0), (car.Transform.Position.X, car.startPoint));
    }

    [Fact]
    public void Reversing_midway_drives_back_from_the_current_waypoint()
    {
        var car = Mover(LoopType.none, []);
        // 33 frames at 4 units a second bring the car to x ≈ 2.2.
        host.Step(33); // past waypoint 2
        Assert.Equal(2, car.currentPoint);
        car.Reverse();
        Assert.True(car.reverse);
        // Read after Reverse, so a shift made by the call itself cannot pass for driving back.
        var at = car.Transform.Position.X;
        host.Step(10);
        Assert.True(car.Transform.Position.X < at, $"drives back towards the start ({at} -> {car.Transform.Position.X})");
        host.Step(120);
        Assert.Equal(0f, car.Transform.Position.X, 3);
    }

    [Fact]
    public void Reset_to_start_stops_and_puts_the_car_on_the_first_waypoint_raised_by_the_added_height()
    {
        var car = Mover(LoopType.loop, []);
        car.sizeToAdd = 0.5f;
        host.Step(40);
        // The path is set to loop, so the car would keep going if the reset did not end its tween.
        // The height set above applies at the reset, although the path was started without it.
        car.ResetToStart();
        host.Step(10);
        Assert.Equal((new Vector3(0f, 0.5f, 0f), 0, false), (car.Transform.Position, car.currentPoint, car.tween.IsActive));
    }

    [Fact]
    public void Move_to_path_travels_to_the_start_point_first_then_drives_the_whole_path_from_there()
    {
        var car = Cars.Car("mover", new Vector3(2f, 0f, 6f), wheels: false, head: false);
        car.pathContainer = Cars.Road("path", Cars.Line(0f, 5)).GetComponent<PathContainer>();
        car.moveToPath = true;
        car.startPoint = 2;
        car.timeValue = TimeValue.speed;
        car.speed = 6f;
        car.StartMove();
        // On the approach the tween runs from the start point onwards, leaving out waypoints 0 and
        // 1.
        Assert.Equal([new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f)], car.TweenPoints);
        // The car is 6 units away and drives at 6 units a second, so about 1 s of the 5 s allowed
        // is needed. The mover clears moveToPath itself on arrival.
        host.StepUntil(() => !car.moveToPath, 300);
        Assert.Equal(Cars.Line(0f, 5), car.TweenPoints);
        // The tween now holds the whole path, yet the car goes on from x = 2 and is not put back
        // on waypoint 0.
        Assert.Equal((2f, 0), (car.Transform.Position.X, car.startPoint));
        host.Step(120);
        Assert.Equal(4f, car.Transform.Position.X, 3);
    }

    [Fact]
    public void Setting_a_new_path_drops_the_old_tween_without_its_callbacks()
    {
        var car = Mover(LoopType.none, []);
        host.Step(10);
        var old = car.tween;
        // SetPath needs no StartMove after it: the car is placed on the new path's first waypoint
        // and drives off at once.
        car.SetPath(Cars.Road("other", Cars.Line(10f, 3, z: 2f)).GetComponent<PathContainer>()!);
        Assert.False(old.IsActive);
        Assert.Equal(new Vector3(10f, 0f, 2f), car.Transform.Position);
        host.Step(120);
        Assert.Equal(new Vector3(12f, 0f, 2f), car.Transform.Position);
    }

    [Fact]
    public void In_local_mode_the_points_are_the_containers_own_and_the_raised_path_is_driven_in_its_space()
    {
        var road = Cars.Road("local road", Cars.Line(0f, 3));
        road.Transform.Position = new Vector3(10f, 0f, 5f);
        road.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // the road's +X runs along world −Z
        var car = Cars.Car("mover", Vector3.Zero, wheels: false, head: false);
        var holder = new SceneObject("holder"); // the car's parent, placed like the road (the road's children are its waypoints)
        holder.Transform.Position = road.Transform.Position;
        holder.Transform.EulerAngles = road.Transform.EulerAngles;
        car.Transform.SetParent(holder.Transform, worldPositionStays: false);
        car.pathContainer = road.GetComponent<PathContainer>();
        car.local = true;
        car.sizeToAdd = 0.5f;
        car.timeValue = TimeValue.time;
        car.speed = 0.5f;
        car.StartMove();
        // The waypoints stay in the container's own space and at their own height; sizeToAdd shows
        // only in where the car is placed.
        Assert.All(Cars.Line(0f, 3).Zip(car.waypoints), pair => AssertNear(pair.First, pair.Second));
        AssertNear(new Vector3(10f, 0.5f, 5f), car.Transform.Position);
        host.Step(60);
        // Two units along the road's +X are two along world −Z, so local (2, 0.5, 0) is world (10,
        // 0.5, 5 − 2) = (10, 0.5, 3).
        AssertNear(new Vector3(2f, 0.5f, 0f), car.Transform.LocalPosition);
        AssertNear(new Vector3(10f, 0.5f, 3f), car.Transform.Position);
    }

    /// <summary>
    /// Turning points by 90° leaves small rounding errors, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
