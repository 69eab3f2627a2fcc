/*
 * Covers frame tasks, which are iterators the world advances once per frame until what they
 * yielded is over. Most tests start a routine that writes its name and the frame number, step the
 * host by a fixed time, and compare the journal. A task runs up to its first unfinished wait
 * inside the start call, so entries for frame 0 appear before any step. The other tests follow a
 * task's end: by handle, by name, with its owner, or through an exception. The last one covers
 * delayed calls by method name.
 */
using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class FrameTaskTests : HostFixture
{
    /// <summary>An operation a test finishes by hand.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Finish is called through this method so that a test can choose the frame between which
        /// the operation ends.
        /// </summary>
        public void Done() => Finish();
    }

    /// <summary>
    /// Writes one entry at the start and one after each wait, so two waits give three entries, and
    /// the numbers show how long each wait took.
    /// </summary>
    private IEnumerator Log(string name, params object?[] waits)
    {
        Journal.Add($"{name}@{Time.FrameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            Journal.Add($"{name}@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData("null", new[] { 0, 1, 2 })]
    [InlineData("seconds", new[] { 0, 5, 10 })]
    [InlineData("real", new[] { 0, 5, 10 })]
    public void Waits_resume_in_the_expected_frames(string kind, int[] frames)
    {
        // At a quarter of the speed, 0.5 s of scaled time would need 20 steps of 0.1. Resuming
        // after 5 shows that the real wait ignores the scale.
        World.Time.TimeScale = kind == "real" ? 0.25f : 1f;
        object? Wait() => kind switch { "null" => null, "seconds" => new WaitSeconds(0.5f), _ => new WaitRealSeconds(0.5f) };
        World.StartFrameTask(Log("t", Wait(), Wait()));
        Host.Step(12, 0.1);
        Assert.Equal(frames.Select(f => $"t@{f}"), Journal.Entries);
    }

    [Fact]
    public void A_scaled_wait_does_not_end_while_time_is_paused()
    {
        World.Time.TimeScale = 0f;
        var task = World.StartFrameTask(Log("t", new WaitSeconds(0.1f)));
        // Far more real time passes than the wait asks for, but at scale 0 none of it counts.
        Host.Step(50, 0.1);
        Assert.True(task.IsRunning);
        World.Time.TimeScale = 1f;
        Host.Step(2, 0.1);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Waiting_on_finished_work_continues_in_the_same_step()
    {
        var finished = new ManualOperation();
        finished.Done();
        IEnumerator Inner()
        {
            Journal.Add("inner");
            yield break;
        }
        // The task passes over a finished operation, a nested iterator that ends without yielding,
        // and a condition that is already true. That makes four entries of its own, with the inner
        // one in between.
        World.StartFrameTask(Log("t", finished, Inner(), new WaitUntil(() => true)));
        // Everything ran inside the start call: no frame has passed.
        Assert.Equal(["t@0", "t@0", "inner", "t@0", "t@0"], Journal.Entries);
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_in_the_first_task_step_after_it_is_done()
    {
        var operation = new ManualOperation();
        var task = World.StartFrameTask(Log("t", operation));
        Host.Step(3);
        Assert.Equal(["t@0"], Journal.Entries);
        // Finished between frames 3 and 4, so the task resumes in frame 4 and not inside this
        // call.
        operation.Done();
        Host.Step();
        Assert.Equal(["t@0", "t@4"], Journal.Entries);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_task_waiting_for_another_resumes_in_the_step_where_that_one_ends()
    {
        var inner = World.StartFrameTask(Log("inner", null, null));
        // Waits on the handle of a task that runs by itself, not on a nested iterator. The inner
        // task ends in frame 2, and the outer one resumes in that same frame.
        World.StartFrameTask(Log("outer", inner));
        Host.Step(4);
        Assert.Equal(["inner@0", "outer@0", "inner@1", "inner@2", "outer@2"], Journal.Entries);
    }

    [Fact]
    public void Tasks_stop_by_handle_by_name_all_and_with_their_owner()
    {
        var owner = Add("owner");
        var byHandle = owner.StartFrameTask(Forever("handle"));
        var byName = owner.StartFrameTask(nameof(RecordingBehaviour.NamedRoutine));
        var other = Add("other");
        var survivor = other.StartFrameTask(Forever("survivor"));

        owner.StopFrameTask(byHandle);
        owner.StopFrameTask(nameof(RecordingBehaviour.NamedRoutine));
        Assert.False(byHandle.IsRunning);
        Assert.False(byName.IsRunning);

        var a = owner.StartFrameTask(Forever("a"));
        var b = owner.StartFrameTask(Forever("b"));
        owner.StopAllFrameTasks();
        Assert.False(a.IsRunning || b.IsRunning);

        var dies = owner.StartFrameTask(Forever("dies"));
        // Disabling a behaviour and deactivating its object differ: the first leaves tasks
        // running, the second, at the end of this test, stops them at once without a step.
        owner.Enabled = false;
        Host.Step();
        Assert.True(dies.IsRunning, "disabling the behaviour alone keeps its tasks");
        EngineObject.Destroy(owner.SceneObject);
        Assert.True(dies.IsRunning, "the task lives until the object leaves the world at the end of the frame");
        Host.Step();
        Assert.False(dies.IsRunning);
        // Belongs to another object, so neither stopping the owner's tasks nor destroying the
        // owner may touch it.
        Assert.True(survivor.IsRunning);

        var deactivated = other.StartFrameTask(Forever("deactivated"));
        other.SceneObject.SetActive(false);
        Assert.False(deactivated.IsRunning || survivor.IsRunning);
    }

    /// <summary>
    /// Never ends by itself, so IsRunning can turn false only because something stopped the task.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_throwing_task_is_logged_with_its_stack_and_the_others_go_on()
    {
        IEnumerator Throws()
        {
            // Yielding first moves the exception out of the start call and into a frame step.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        // Started before the good task, so the failure comes first in the step. The given name is
        // what the log line must mention.
        var bad = World.StartFrameTask(Throws(), "bad");
        var good = World.StartFrameTask(Log("good", null, null, null));
        Host.Step(3);

        Assert.False(bad.IsRunning);
        Assert.Equal(["good@0", "good@1", "good@2", "good@3"], Journal.Entries);
        var error = Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("bad", error.Message, StringComparison.Ordinal);
        Assert.Contains("task failed", error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Throws), error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stopped_iterator_runs_its_finally_block()
    {
        IEnumerator WithCleanup()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                Journal.Add("cleaned");
            }
        }
        var task = World.StartFrameTask(WithCleanup());
        Host.Step();
        // The iterator is suspended inside its try block, so the cleanup runs only if stopping
        // also disposes it. The entry must be there without another step.
        task.Stop();
        Assert.Equal(["cleaned"], Journal.Entries);
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_object_is_refused_with_a_log_line()
    {
        var owner = Add("owner");
        owner.SceneObject.SetActive(false);
        var task = owner.StartFrameTask(Forever("x"));
        // The caller still gets a handle to ask, one that is not running.
        Assert.False(task.IsRunning);
        Assert.True(Host.Log.Contains(LogLevel.Error, "inactive"));
    }

    [Fact]
    public void Delayed_calls_by_name_fire_repeat_and_cancel()
    {
        var b = Add("b");
        // At 0.1 s per step the clock reads 0.2 after two frames and 0.3 after the third, the
        // first to pass 0.25.
        b.Invoke("Ping", 0.25f);
        Assert.True(b.IsInvoking("Ping"));
        Host.Step(2, 0.1);
        Assert.DoesNotContain("b.ping", Journal.Entries);
        Host.Step(1, 0.1);
        Assert.Single(Journal.Entries, e => e == "b.ping");
        Assert.False(b.IsInvoking("Ping"));

        Journal.Clear();
        // First after 0.1 s and then every 0.2 s: calls at 0.1, 0.3 and 0.5 make three within six
        // steps.
        b.InvokeRepeating("Ping", 0.1f, 0.2f);
        Host.Step(6, 0.1);
        Assert.Equal(3, Journal.Entries.Count(e => e == "b.ping"));
        b.CancelInvoke("Ping");
        Host.Step(6, 0.1);
        Assert.Equal(3, Journal.Entries.Count(e => e == "b.ping"));

        // An unknown name fails in the Invoke call itself, not when the delay is over.
        Assert.Throws<MissingMethodException>(() => b.Invoke("NoSuchMethod", 1f));
    }
}
