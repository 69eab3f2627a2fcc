/*
 * Exercises TimerManager and its Timer objects by stepping a headless host through frames of
 * chosen length and checking what fired, what is still listed and what was logged. Adding a timer
 * lists it at once, while a removal is queued by name and applied by a later tick, after the walk
 * over the timers; many of the cases turn on that delay. xUnit builds a new instance of the class
 * for each test, so the host and manager are fresh, but the time scale and TimerManager.Instance
 * are static and outlive a single object.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Services;
using Timer = Tidewharf.Shell.Services.Timer;

namespace Tidewharf.Shell.Tests.Services;

public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Seconds per step. 0.1 has no exact binary form, so a countdown may cross zero a frame late;
    /// the tests allow for this with ranges or with durations between frame multiples, such as
    /// 0.25.
    /// </summary>
    private const double Frame = 0.1;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the constructor
    /// creates the manager's scene object.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly TimerManager manager;

    public TimerManagerTests()
    {
        // The scale is static and one test sets it to 0, so it is set here rather than relying on
        // what ran before.
        Time.TimeScale = 1f;
        manager = new SceneObject("launch").AddComponent<TimerManager>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_repeating_timer_fires_once_per_period_and_leaves_one_tick_after_its_last()
    {
        var fired = new List<int>();
        manager.AddTimer("t", new Timer(1f, () => fired.Add(Time.FrameCount), 3), 99);

        host.Step(30, Frame);
        Assert.Equal(3, fired.Count);
        // A 1 s period is ten 0.1 s frames, or eleven when rounding leaves a sliver above zero.
        Assert.All(fired.Zip(fired.Skip(1)), p => Assert.InRange(p.Second - p.First, 10, 11));
        var last = fired[^1];
        // Whether the third call lands on the current frame or just before it depends on rounding,
        // so the check ties the listing to the frame number: listed if it fired now, gone if it
        // fired earlier.
        Assert.True(manager.Timers.ContainsKey("t") == (Time.FrameCount == last), "still listed in the frame of its last call");
        host.Step(1, Frame);
        Assert.False(manager.Timers.ContainsKey("t"));
    }

    [Fact]
    public void A_frame_longer_than_a_period_fires_once_and_a_paused_timer_still_counts_down()
    {
        int calls = 0, updates = 0;
        var timer = new Timer(0.2f, () => updates++, () => calls++, null, 5);
        manager.AddTimer("long", timer, 0);
        host.Step(1, 0.3); // one and a half periods
        // The expiry restarts the full 0.2 s and drops the 0.1 s overshoot, so one long frame
        // gives one completion, and the expiring frame runs no update.
        Assert.Equal((1, 0), (calls, updates));

        host.Step(1, Frame);
        Assert.Equal(1, updates);
        timer.SetTimerTrick(true);
        host.Step(2, Frame);
        Assert.Equal((2, 1), (calls, updates)); // no updates while paused, and the completion came on time
    }

    [Fact]
    public void A_timer_without_a_completion_action_keeps_its_count_and_stays_until_removed()
    {
        var updates = 0;
        // Frames leave 0.15 and 0.05 s, giving two updates; the third expires, and with no
        // completion action the count stays at 2.
        var timer = new Timer(0.25f, () => updates++, null, null, 2);
        manager.AddTimer("endless", timer, 0);
        host.Step(20, Frame);
        Assert.Equal((2, 2), (timer.count, updates)); // updates until the first expiry, then nothing
        Assert.Same(timer, manager.Timers["endless"]);
        manager.RemoveTimer("endless");
        host.Step(1, Frame);
        Assert.Empty(manager.Timers);
    }

    [Fact]
    public void The_initial_action_runs_inside_the_constructor()
    {
        var order = new List<string>();
        var timer = new Timer(1f, null, null, () => order.Add("init"), 1);
        order.Add("constructed");
        Assert.Equal(["init", "constructed"], order);
        Assert.Equal((1f, 1f, 1), (timer.Duration, timer.LeftTime, timer.count));
    }

    /// <summary>
    /// Adding under a name that is still listed does not replace the timer, but it does withdraw
    /// the queued removal, so the old timer survives the tick.
    /// </summary>
    [Fact]
    public void A_removal_then_an_addition_of_the_same_name_keeps_the_old_timer_and_removes_nothing()
    {
        var old = new Timer(10f, null, 1);
        manager.AddTimer("a", old, 0);
        manager.RemoveTimer("a");
        manager.AddTimer("a", new Timer(1f, null, 1), 0);
        host.Step(1, Frame);
        Assert.Same(old, manager.Timers["a"]);
    }

    [Fact]
    public void Removals_wait_for_a_tick_with_timers_and_then_take_whatever_holds_the_name()
    {
        manager.RemoveTimer("a");
        host.Step(3, Frame);
        // With no timers listed the tick leaves the queue alone, so the name is still waiting
        // after three frames.
        Assert.Equal(["a"], manager.PendingRemovals);

        var later = new Timer(10f, null, 1);
        manager.AddTimer("b", new Timer(10f, null, 1), 0);
        manager.AddTimer("c", new Timer(10f, null, 1), 0);
        manager.AddTimer("d", new Timer(10f, null, 1), 0);
        host.Step(1, Frame);
        Assert.Equal(["b", "c", "d"], manager.Timers.Keys.Order());

        manager.RemoveTimer("b");
        manager.RemoveTimer("c");
        manager.RemoveTimer("d");
        // A queued name that no timer holds is logged and dropped, and does not stop the other
        // removals.
        manager.RemoveTimer("nobody");
        host.Step(1, Frame);
        Assert.Empty(manager.Timers);
        Assert.Empty(manager.PendingRemovals);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("\"nobody\"", StringComparison.Ordinal));
        _ = later;
    }

    [Fact]
    public void Actions_may_add_and_remove_timers_during_the_walk()
    {
        var added = 0;
        // The spawner would have four calls left, yet its own queued removal takes effect in the
        // same tick. Adding a child from inside the action must not break the walk in progress.
        manager.AddTimer("spawner", new Timer(0.05f, () =>
        {
            manager.AddTimer("child" + added++, new Timer(10f, null, 1), 0);
            manager.RemoveTimer("spawner");
        }, 5), 0);
        host.Step(1, Frame);
        Assert.Equal(["child0"], manager.Timers.Keys);
    }

    [Fact]
    public void Time_scale_zero_holds_timers_and_the_click_lock_and_destroy_ends_them()
    {
        var calls = 0;
        manager.AddTimer("t", new Timer(0.5f, () => calls++, 1), 0);
        manager.ClickIsInvalidTime = 0.1f;
        Time.TimeScale = 0f;
        // Five seconds pass unscaled, ten times the timer's duration, so a countdown on unscaled
        // time would show here.
        host.Step(50, Frame);
        Assert.Equal((0, 0.1f), (calls, manager.ClickIsInvalidTime));

        Time.TimeScale = 1f;
        host.Step(3, Frame);
        // 0.1 minus three frames of 0.1 is about -0.2; the bound of -0.19 leaves room for
        // rounding.
        Assert.True(manager.ClickIsInvalidTime < -0.19f, "the lock has no floor");
        host.Step(3, Frame);
        Assert.Equal(1, calls);

        manager.AddTimer("after", new Timer(0.25f, () => calls++, 1), 0);
        EngineObject.Destroy(manager.SceneObject);
        // Half a second is twice the new timer's duration, so a manager that still ticked would
        // raise the count to 2.
        host.Step(5, Frame);
        Assert.Equal(1, calls);
        Assert.Null(TimerManager.Instance);
    }

    [Fact]
    public void A_second_manager_destroys_its_scene_object()
    {
        var second = new SceneObject("other");
        second.AddComponent<TimerManager>();
        // The check for destruction comes after a frame, and the first manager keeps the Instance
        // slot.
        host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(manager, TimerManager.Instance);
    }

    [Fact]
    public void A_timer_without_a_duration_is_refused_and_a_negative_one_fires_every_tick()
    {
        // NaN compares false with any number, so a countdown from it could not be seen to reach
        // zero. It is rejected with an error, whereas a negative duration is accepted with a
        // warning.
        manager.AddTimer("nan", new Timer(float.NaN, () => { }, 1), 0);
        Assert.False(manager.Timers.ContainsKey("nan"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"nan\"", StringComparison.Ordinal));

        var calls = 0;
        manager.AddTimer("negative", new Timer(-1f, () => calls++, 3), 0);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"negative\"", StringComparison.Ordinal));
        host.Step(3, Frame);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void An_action_that_throws_skips_the_rest_of_its_tick_and_the_next_tick_goes_on()
    {
        var throwing = true;
        manager.AddTimer("bad", new Timer(0f, () => { if (throwing) throw new InvalidOperationException("boom"); }, 2), 0);
        manager.RemoveTimer("queued");
        host.Step(1, Frame);
        // The exception does not escape Step, but it ends the tick before the queue is processed.
        Assert.Equal(["queued"], manager.PendingRemovals); // the removal pass was skipped
        throwing = false;
        host.Step(1, Frame);
        Assert.Empty(manager.PendingRemovals);
        // The count goes from 2 to 1 over two ticks: the call that threw did not use one up, so
        // the count drops after the action returns.
        Assert.Equal(1, manager.Timers["bad"].count);
    }
}
