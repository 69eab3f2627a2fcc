/*
 * Plays path tweens on transforms and checks where they are, which way they face, which waypoints
 * they report and how long they take. Most tests build a tween, advance time with Quarters, where
 * each count is a quarter of a second, and then read the transform. The transform's position at
 * the start is point 0 of the path and the listed points follow it, so Corner makes a path of
 * three points. Tests that read a length, duration or point count before the first frame call
 * ForceInit first, since those depend on the start position.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Tweening;

public sealed class PathTweenTests : TweenFixture
{
    // From the origin along +X for 10, then along +Z for 10: 20 units.
    private static readonly Vector3[] Corner = [new(10, 0, 0), new(10, 0, 10)];

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_and_reports_each_point_in_order()
    {
        var car = Thing("car");
        var reached = new List<(int Index, Vector3 Position)>();
        var done = 0;
        // 20 units in 2 s is 2.5 units a quarter. The callback stores the position it sees, so the
        // checks below also prove that the transform has been moved to a point before that point
        // is reported.
        car.TweenPath(Corner, 2f).SetEase(Ease.Linear).OnWaypoint(i => reached.Add((i, car.Position))).OnComplete(() => done++);
        Quarters(2);
        Near(new Vector3(5, 0, 0), car.Position);
        Quarters(2);
        Near(new Vector3(10, 0, 0), car.Position);
        Quarters(2);
        Near(new Vector3(10, 0, 5), car.Position);
        Quarters(2);
        Assert.Equal([0, 1, 2], reached.Select(r => r.Index));
        Near(new Vector3(10, 0, 0), reached[1].Position);
        Near(new Vector3(10, 0, 10), reached[2].Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Full_3D_orientation_faces_along_the_path_with_look_ahead_and_a_chosen_forward_axis()
    {
        var plain = Thing("plain");
        var ahead = Thing("ahead");
        var backwards = Thing("backwards");
        plain.TweenPath(Corner, 2f).SetEase(Ease.Linear);
        ahead.TweenPath(Corner, 2f).SetEase(Ease.Linear).SetLookAt(0.25f);
        // The second argument is the local axis that leads along the path, here the rear instead
        // of the front.
        backwards.TweenPath(Corner, 2f).SetEase(Ease.Linear).SetLookAt(0f, -Vector3.UnitZ);
        Quarters(3); // 7.5 along: look-ahead of a quarter of the path aims at (10, 0, 2.5)
        Near(Vector3.UnitX, plain.Forward);
        // 7.5 plus a quarter of 20 is 12.5, which is 2.5 into the second leg; the direction from
        // (7.5, 0, 0) to that point is (2.5, 0, 2.5).
        Near(Vector3.Normalize(new Vector3(2.5f, 0, 2.5f)), ahead.Forward);
        Near(-Vector3.UnitX, backwards.Forward); // its rear (−Z) leads
        // Now 15 along, in the middle of the second leg; the look-ahead point is exactly the end
        // of the path, and the facing must still be valid there.
        Quarters(3);
        Near(Vector3.UnitZ, plain.Forward);
        Near(Vector3.UnitZ, ahead.Forward);
        Near(-Vector3.UnitZ, backwards.Forward);
    }

    [Theory]
    [InlineData(PathMode.SideScroller2D)]
    [InlineData(PathMode.TopDown2D)]
    public void The_2D_modes_turn_about_Z_only(PathMode mode)
    {
        var thing = Thing();
        thing.TweenPath([new Vector3(0, 10, 0)], 1f, PathType.Linear, mode).SetEase(Ease.Linear);
        Quarters();
        // The side-scroller mode points local X along the path and the top-down mode local Y. On
        // this path straight up, the first needs a quarter turn about Z and the second none.
        var along = mode == PathMode.SideScroller2D ? thing.Right : thing.Up;
        Near(Vector3.UnitY, along);
        // Forward staying on +Z shows that nothing tilted out of the XY plane.
        Near(Vector3.UnitZ, thing.Forward);
    }

    [Fact]
    public void Catmull_Rom_passes_through_the_points_and_curves_between_them()
    {
        var car = Thing("car");
        var tween = car.TweenPath(Corner, 2f, PathType.CatmullRom, PathMode.Ignore, resolution: 10).SetEase(Ease.Linear);
        var leftTheLine = false;
        for (var i = 0; i < 3; i++)
        {
            Host.Step(1, 0.2);
            // Looks after every frame, because a single sample could miss the bulge. The second
            // leg goes towards +Z, so a smooth curve swings to −Z before the corner, while
            // straight legs would keep Z at 0.
            leftTheLine |= car.Position.Z < -0.1f;
        }
        Assert.True(leftTheLine, "the curve should swing out before the corner");
        tween.GoToWaypoint(1);
        Near(new Vector3(10, 0, 0), car.Position, 1e-3f);
        // The straight legs measure 20, and a curve through the same three points must be longer.
        Assert.True(tween.PathLength > 20f);
    }

    [Fact]
    public void Speed_based_paths_take_their_duration_from_the_length()
    {
        var car = Thing("car");
        // When speed-based, the second argument is units per second instead of seconds: 20 units
        // at 5 a second take 4 s.
        var tween = car.TweenPath(Corner, 5f).SetSpeedBased().SetEase(Ease.Linear).ForceInit();
        Assert.Equal(4f, tween.Duration(), 4);
        Quarters(4);
        Near(new Vector3(5, 0, 0), car.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Zero_or_bad_speed_stops_the_tween_with_a_log_line_and_no_callbacks(float speed)
    {
        var car = Thing("car", new Vector3(1, 2, 3));
        var called = false;
        // Both callbacks set the same flag, so a stray waypoint report fails the test as surely as
        // a completion.
        var tween = car.TweenPath(Corner, speed).SetSpeedBased().OnComplete(() => called = true).OnWaypoint(_ => called = true);
        Quarters(4);
        Assert.False(tween.IsActive);
        Assert.False(called);
        // Compared exactly, as the transform must not have been written with a computed value.
        Assert.Equal(new Vector3(1, 2, 3), car.Position);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("speed-based tween got the speed"));
    }

    [Fact]
    public void An_empty_or_non_finite_point_list_leaves_the_transform_in_place_and_still_ends()
    {
        var car = Thing("car", new Vector3(1, 2, 3));
        var reached = new List<int>();
        var done = false;
        // The only point is dropped for its NaN, which leaves the start alone. The tween still
        // runs its 0.5 s, reports point 0 and completes, so code waiting for the end is not left
        // hanging.
        car.TweenPath([new Vector3(float.NaN, 0, 0)], 0.5f).OnWaypoint(reached.Add).OnComplete(() => done = true);
        Quarters(3);
        Assert.Equal(new Vector3(1, 2, 3), car.Position);
        Assert.Equal([0], reached);
        Assert.True(done);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("has no points"));
    }

    [Fact]
    public void Axis_locks_hold_the_locked_position_and_rotation_axes()
    {
        var car = Thing("car", new Vector3(0, 3, 0));
        car.TweenPath([new Vector3(10, 13, 0)], 1f).SetEase(Ease.Linear).SetLock(AxisConstraint.Y, AxisConstraint.X);
        Quarters(2);
        // Half way up the slope the height would be 8; the lock on Y keeps the starting 3 while X
        // moves on.
        Near(new Vector3(5, 3, 0), car.Position);
        Near(Vector3.UnitX, car.Forward); // the climb would pitch it; X rotation is locked
    }

    [Fact]
    public void A_closed_path_comes_back_to_its_start()
    {
        var car = Thing("car");
        var tween = car.TweenPath(Corner, 1f).SetClosed().SetEase(Ease.Linear).ForceInit();
        // Closing adds a leg from (10, 0, 10) straight back to the origin, √200 or about 14.14
        // long, to the 20 of the two given legs.
        Assert.Equal(20f + MathF.Sqrt(200f), tween.PathLength, 3);
        Quarters(4);
        Near(Vector3.Zero, car.Position);
    }

    [Fact]
    public void A_yoyo_path_reports_its_points_backwards_on_the_way_back()
    {
        var car = Thing("car");
        var reached = new List<int>();
        var steps = 0;
        car.TweenPath([new Vector3(10, 0, 0), new Vector3(20, 0, 0)], 1f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo)
            .OnWaypoint(reached.Add).OnStepComplete(() => steps++);
        Quarters(10);
        // 2.5 s at 1 s a loop: 0, 1, 2 on the way out, 1, 0 on the way back, then 1 half way
        // through the third loop. The turning points 2 and 0 are reported once each, not once per
        // loop that touches them.
        Assert.Equal([0, 1, 2, 1, 0, 1], reached);
        Assert.Equal(2, steps);
        Near(new Vector3(10, 0, 0), car.Position);
    }

    [Fact]
    public void Go_to_a_point_set_the_elapsed_time_and_read_the_loop_time()
    {
        var car = Thing("car");
        var tween = car.TweenPath(Corner, 2f).SetEase(Ease.InOutSine).ForceInit();
        Assert.Equal(3, tween.PathPointCount);
        // Point 1 lies at 10 of 20 units, so the tween must find the time at which the eased
        // progress is 0.5, not just scale the duration.
        tween.GoToWaypoint(1, andPlay: false);
        Near(new Vector3(10, 0, 0), car.Position, 1e-3f);
        Assert.Equal(1f, tween.Elapsed(), 3); // in-out sine is half way at half time
        Assert.False(tween.IsPlaying);
        Quarters();
        Near(new Vector3(10, 0, 0), car.Position, 1e-3f);
        tween.Play();
        tween.SetElapsed(1.5f);
        Assert.Equal(1.5f, tween.Elapsed(), 4);
        Assert.Equal(2f, tween.Duration());
        Assert.True(tween.IsPlaying);
        // A time scale of 0 freezes the tween, so the elapsed time stays at 1.5 through the next
        // frame.
        tween.TimeScale = 0f;
        Quarters();
        Assert.Equal(1.5f, tween.Elapsed(), 4);
    }

    [Fact]
    public void A_first_point_on_the_start_merges_with_it_and_local_paths_move_in_the_parent()
    {
        var parent = Thing("parent", new Vector3(100, 0, 0));
        var car = Thing("car");
        // Keeps the local position at zero under the parent, so the first path point falls exactly
        // on the start.
        car.SetParent(parent, worldPositionStays: false);
        var reached = new List<int>();
        var tween = car.TweenLocalPath([Vector3.Zero, new Vector3(0, 0, 8)], 1f).SetEase(Ease.Linear).OnWaypoint(reached.Add).ForceInit();
        // Start plus two points would be three; the zero point merges with the start, and the
        // waypoint numbers below shift with it.
        Assert.Equal(2, tween.PathPointCount);
        Quarters(2);
        Near(new Vector3(0, 0, 4), car.LocalPosition);
        Near(new Vector3(100, 0, 4), car.Position);
        Quarters(2);
        Assert.Equal([0, 1], reached);
    }

    [Fact]
    public void A_waypoint_callback_that_kills_the_tween_stops_it_there()
    {
        var car = Thing("car");
        Tween tween = default;
        var reached = new List<int>();
        var done = false;
        // The whole path fits into one frame, so that single step passes all the points. The kill
        // at point 1 has to cut the reporting short within the step, before points 2 and 3 and the
        // completion.
        tween = car.TweenPath([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)], 0.25f).SetEase(Ease.Linear)
            .OnWaypoint(i =>
            {
                reached.Add(i);
                if (i == 1) tween.Kill();
            })
            .OnComplete(() => done = true);
        Quarters(2);
        Assert.Equal([0, 1], reached);
        Assert.False(done);
    }
}
