/*
 * Pins down the order of work inside one frame and the rules around it. Probes, recording
 * behaviours and a frame task all write to the fixture's journal, so one list shows how their
 * steps interleave. Tests clear the journal after setup and then step the host, and the list has
 * to match exactly. The later tests cover exceptions in a tick, the clock, and application events.
 */
using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class FrameOrderTests : HostFixture
{
    private sealed class StageProbe(Journal journal, string name) : IFrameSystem
    {
        public void RunFrameStage(World world) => journal.Add(name);
    }

    /// <summary>
    /// The three entries mark the parts of a task: the one run by the start call, the one resumed
    /// after the ticks of the next frame, and the one resumed after rendering.
    /// </summary>
    private IEnumerator Routine(string name)
    {
        Journal.Add($"{name}.first");
        yield return null;
        Journal.Add($"{name}.next-frame");
        yield return WaitEndOfFrame.Instance;
        Journal.Add($"{name}.end-of-frame");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        // One probe for each enum value means that a newly added stage shows up in the journal and
        // has to be placed in the expected list.
        foreach (var stage in Enum.GetValues<FrameStage>()) World.AddSystem(stage, new StageProbe(Journal, stage.ToString()));
        var behaviour = Add("b");
        Assert.Equal(["b.create", "b.enable"], Journal.Entries);

        behaviour.StartFrameTask(Routine("task"));
        Assert.Equal("task.first", Journal.Entries[^1]);
        Journal.Clear();

        Host.Step();
        // Destroying only marks the object. It still goes through the whole second frame, and its
        // disable and destroyed calls come after rendering.
        EngineObject.Destroy(behaviour.SceneObject);
        Host.Step();

        Assert.Equal(
            [
                "b.start", "Physics", "UserInterface", "b.tick", "task.next-frame", "Animation", "Tweens", "b.late", "CameraRigs", "Rendering", "task.end-of-frame",
                "Physics", "UserInterface", "b.tick", "Animation", "Tweens", "b.late", "CameraRigs", "Rendering", "b.disable", "b.destroyed",
            ],
            Journal.Entries);
    }

    [Fact]
    public void Behaviours_tick_in_creation_order_and_one_added_during_a_tick_starts_next_frame()
    {
        var first = Add("first");
        var second = Add("second");
        Host.Step();
        Journal.Clear();

        RecordingBehaviour? late = null;
        // The UserInterface stage comes after the start calls and before the ticks. The new
        // behaviour is created and enabled at once, but its start, tick and late tick wait for the
        // next frame.
        World.AddSystem(FrameStage.UserInterface, new AddOnce(() => late = Add("late")));
        Host.Step();
        Assert.Equal(["late.create", "late.enable", "first.tick", "second.tick", "first.late", "second.late"], Journal.Entries);

        Journal.Clear();
        Host.Step();
        Assert.Equal(["late.start", "first.tick", "second.tick", "late.tick", "first.late", "second.late", "late.late"], Journal.Entries);
        // The first step is counted here although its entries were cleared, hence three ticks for
        // the older two.
        Assert.Equal((3, 3, 1), (first.Ticks, second.Ticks, late!.Ticks));
    }

    private sealed class AddOnce(Action action) : IFrameSystem
    {
        private bool done;

        public void RunFrameStage(World world)
        {
            // The system is called again in later frames, so the flag keeps the action to a single
            // run.
            if (done) return;
            done = true;
            action();
        }
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_frame_goes_on()
    {
        // Created before the other behaviour so that its exception comes first in each frame and
        // could cut off the tick that follows.
        var thrower = new SceneObject("thrower").AddComponent<ThrowingBehaviour>();
        var other = Add("other");
        Host.Step(3);

        Assert.Equal(3, other.Ticks);
        // One error per frame shows that a behaviour which throws goes on being ticked.
        Assert.Equal(3, Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("ThrowingBehaviour.OnTick", StringComparison.Ordinal)));
        Assert.Contains(Host.Log.Entries, e => e.StackTrace.Contains(nameof(ThrowingBehaviour), StringComparison.Ordinal));
        Assert.True(EngineObject.IsAlive(thrower));
    }

    private sealed class ThrowingBehaviour : Behaviour
    {
        public override void OnTick() => throw new InvalidOperationException("tick failed");
    }

    [Fact]
    public void Time_is_scaled_clamped_and_counted()
    {
        World.Time.TimeScale = 0.5f;
        Host.Step(2, 0.1);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Elapsed time adds up scaled steps: two frames of 0.1 s at half speed make 0.1.
        Assert.Equal(0.1f, Time.ElapsedTime, 5);

        Host.Step(1, 5.0);
        Assert.Equal(World.Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        // The long frame is cut to the maximum for the deltas, but the real clock takes it whole:
        // 0.1 + 0.1 + 5.
        Assert.Equal(5.2f, Time.RealTimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Frame(double.NaN));
    }

    [Fact]
    public void Application_events_reach_every_active_enabled_behaviour()
    {
        Add("a");
        var disabled = Add("d");
        disabled.Enabled = false;
        Journal.Clear();

        World.RaiseApplicationFocus(false);
        World.RaiseApplicationPause(true);
        World.Application.Quit();
        World.RaiseApplicationQuit();
        // Raising the event again must not tell the behaviours twice, so the journal holds a
        // single quit entry.
        World.RaiseApplicationQuit();

        Assert.Equal(["a.focus:False", "a.pause:True", "a.quit"], Journal.Entries);
        Assert.False(Application.IsFocused);
        Assert.True(World.Application.QuitRequested);
    }
}
