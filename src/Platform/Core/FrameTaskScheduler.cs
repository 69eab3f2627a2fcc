/*
 * Steps routines and named delayed calls on the frame clock, with one stack of enumerators per
 * task. Start and Invoke put new entries in incoming lists, which RunFrameStep merges into the
 * main ones, so a list does not grow while it is walked. Advance is where routines are stepped: it
 * runs until the task waits, ends or is stopped, and WaitFor records what IsDue later checks.
 * Ended tasks and cancelled calls are only marked, then removed after the walk. RunEndOfFrame
 * resumes its waits from a separate list.
 */
using System.Collections;
using System.Reflection;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Runs frame tasks and delayed calls. Starting a task runs its first step at once. Waits resume in the frame-task
/// step (frame step 7) of a later frame: the next frame for a plain yield, the first frame whose clock has passed
/// the wake time for timed waits; end-of-frame waits resume in step 12. Yielding an enumerator (another routine,
/// an operation, a task handle) steps it at once and continues in the same step when it has already finished.
/// A task that throws is logged with its stack and ends; the others and the frame go on. All on the main thread.
/// </summary>
internal sealed class FrameTaskScheduler
{
    // A routine that keeps yielding finished work would spin the frame forever; past this many steps in one go it waits a frame.
    private const int MaxStepsPerResume = 100_000;
    /// <summary>
    /// Seconds of slack for summed frame times that fall just short: ten steps of 0.1 add up to
    /// 0.9999999999999999 as doubles, which still counts as reaching a wake time of 1.
    /// </summary>
    private const double TimeTolerance = 1e-6;

    private readonly TimeState time;
    private readonly List<FrameTask> tasks = [];
    private readonly List<FrameTask> incoming = [];
    private List<FrameTask> endOfFrame = [];
    private List<FrameTask> endOfFrameBatch = [];
    private readonly List<DelayedCall> calls = [];
    private readonly List<DelayedCall> incomingCalls = [];
    private bool hasEnded;

    public FrameTaskScheduler(TimeState time) => this.time = time;

    public int Count => tasks.Count + incoming.Count;

    public FrameTask Start(Behaviour? owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, name);
        // Only the scene object's activity counts, not the behaviour's Enabled flag, so a disabled
        // behaviour can start tasks. On refusal, End undoes the owner's task count that the
        // constructor raised.
        if (owner is not null && (!EngineObject.IsAlive(owner) || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Error($"Cannot start {task}: its scene object is {(EngineObject.IsAlive(owner) ? "inactive" : "destroyed")}.");
            task.End();
            return task;
        }
        task.Routines.Push(routine);
        // Listed before its first step, so that a StopAll or StopByName made from within that step
        // finds it.
        incoming.Add(task);
        Advance(task);
        return task;
    }

    public void StopByName(Behaviour owner, string name)
    {
        if (owner.RunningTaskCount == 0) return;
        StopWhere(tasks, owner, name);
        StopWhere(incoming, owner, name);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RunningTaskCount == 0) return;
        StopWhere(tasks, owner, null);
        StopWhere(incoming, owner, null);
    }

    /// <summary>Frame step 7.</summary>
    public void RunFrameStep()
    {
        MergeIncoming();
        var frame = time.FrameCount;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.IsRunning && IsDue(task, frame)) Advance(task);
        }
        MergeIncoming();
        if (hasEnded)
        {
            hasEnded = false;
            tasks.RemoveAll(HasEnded);
        }
        RunDelayedCalls(frame);
    }

    /// <summary>Frame step 12.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrameBatch, endOfFrame) = (endOfFrame, endOfFrameBatch);
        // The lists were swapped first: a task that waits for end of frame again goes into the
        // other list, so this walk is undisturbed and the task resumes in the next frame's step.
        foreach (var task in endOfFrameBatch)
        {
            if (task.IsRunning && task.Wait == TaskWait.EndOfFrame) Advance(task);
        }
        endOfFrameBatch.Clear();
    }

    public void Invoke(Behaviour owner, string methodName, float delaySeconds, float repeatSeconds)
    {
        var method = MethodLookup.Find(owner, methodName);
        // A negative delay counts as zero. The recorded frame keeps even a zero delay out of the
        // current frame: requested in frame 5, it runs in frame 6 at the earliest.
        incomingCalls.Add(new DelayedCall(owner, methodName, method, time.ElapsedTime + Math.Max(0f, delaySeconds), repeatSeconds, time.FrameCount));
    }

    public void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var list in new[] { calls, incomingCalls })
        {
            foreach (var call in list)
            {
                // Only marked, because a delayed call may cancel others while RunDelayedCalls
                // walks the list; removal happens there.
                if (ReferenceEquals(call.Owner, owner) && (methodName is null || call.MethodName == methodName)) call.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string methodName) =>
        calls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && c.MethodName == methodName)
        || incomingCalls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && c.MethodName == methodName);

    private void Advance(FrameTask task)
    {
        var routines = task.Routines;
        for (var steps = 0; task.IsRunning; steps++)
        {
            if (steps == MaxStepsPerResume)
            {
                Log.Warning($"{task} resumed {MaxStepsPerResume} times in one step without waiting; it continues next frame.");
                WaitFor(task, TaskWait.NextFrame);
                return;
            }
            var top = routines.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{task} threw");
                task.Stop();
                hasEnded = true;
                return;
            }
            // The step may have stopped its own task, and Stop has then emptied the stack, so this
            // must return before the Pop below.
            if (!task.IsRunning)
            {
                hasEnded = true;
                return;
            }
            if (!more)
            {
                routines.Pop();
                FrameTask.DisposeIfIterator(top);
                if (routines.Count == 0)
                {
                    task.End();
                    hasEnded = true;
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WaitFor(task, TaskWait.NextFrame);
                    return;
                case WaitSeconds wait:
                    WaitFor(task, TaskWait.ScaledTime);
                    task.WakeTime = time.ElapsedTime + wait.Seconds;
                    return;
                case WaitRealSeconds wait:
                    WaitFor(task, TaskWait.RealTime);
                    task.WakeTime = time.RealTimeSinceStartup + wait.Seconds;
                    return;
                case WaitEndOfFrame:
                    WaitFor(task, TaskWait.EndOfFrame);
                    // IsDue reports false for this wait, so the task resumes only through this
                    // list.
                    endOfFrame.Add(task);
                    return;
                case IEnumerator nested:
                    // A task's handle reports more steps while the task runs, so waiting on its
                    // own would never end; a routine already on the stack would be stepped while
                    // it is itself waiting.
                    if (ReferenceEquals(nested, task) || routines.Contains(nested))
                    {
                        Log.Error($"{task} waits on itself; it is stopped.");
                        task.Stop();
                        hasEnded = true;
                        return;
                    }
                    // Operations and task handles give a null Current while unfinished, so they
                    // are polled once a frame; when done, MoveNext is false and the routine below
                    // goes on at once.
                    routines.Push(nested);
                    continue;
                default:
                    WaitFor(task, TaskWait.NextFrame);
                    return;
            }
        }
    }

    private void WaitFor(FrameTask task, TaskWait wait)
    {
        task.Wait = wait;
        task.WaitFrame = time.FrameCount;
    }

    private bool IsDue(FrameTask task, int frame)
    {
        // Makes each wait checked here last at least one frame: a zero-second wait made in frame
        // 10 resumes in frame 11.
        if (frame <= task.WaitFrame) return false;
        return task.Wait switch
        {
            TaskWait.NextFrame => true,
            TaskWait.ScaledTime => time.ElapsedTime + TimeTolerance >= task.WakeTime,
            TaskWait.RealTime => time.RealTimeSinceStartup + TimeTolerance >= task.WakeTime,
            _ => false,
        };
    }

    private void MergeIncoming()
    {
        if (incoming.Count == 0) return;
        foreach (var task in incoming)
        {
            // A task that ended before the merge never reaches the main list.
            if (task.IsRunning) tasks.Add(task);
        }
        incoming.Clear();
    }

    private void StopWhere(List<FrameTask> list, Behaviour owner, string? name)
    {
        foreach (var task in list)
        {
            if (task.IsRunning && ReferenceEquals(task.Owner, owner) && (name is null || task.Name == name))
            {
                task.Stop();
                hasEnded = true;
            }
        }
    }

    private void RunDelayedCalls(int frame)
    {
        if (incomingCalls.Count > 0)
        {
            calls.AddRange(incomingCalls);
            incomingCalls.Clear();
        }
        if (calls.Count == 0) return;
        var anyDone = false;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Cancelled || !EngineObject.IsAlive(call.Owner))
            {
                anyDone = true;
                continue;
            }
            if (frame <= call.RequestFrame || time.ElapsedTime + TimeTolerance < call.DueTime) continue;
            if (call.RepeatSeconds > 0f)
            {
                // Counts from the due time, not from now, so lateness does not add up: due at 2.0
                // with a repeat of 0.5 and run at 2.1, it is next due at 2.5. The updated frame
                // allows one run per frame, so missed repeats catch up one frame at a time.
                call.DueTime += call.RepeatSeconds;
                call.RequestFrame = frame;
            }
            else
            {
                // Marked before the call, so IsInvoking no longer counts this request inside the
                // method, and an exception cannot leave it pending.
                call.Cancelled = true;
                anyDone = true;
            }
            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is the one
                // logged; the remaining calls still run.
                Log.Exception(e.InnerException ?? e, $"Delayed call {call.Owner.GetType().Name}.{call.MethodName} on \"{call.Owner.Name}\" threw");
            }
        }
        if (anyDone) calls.RemoveAll(IsFinishedCall);
    }

    private static readonly Predicate<FrameTask> HasEnded = static t => !t.IsRunning;
    private static readonly Predicate<DelayedCall> IsFinishedCall = static c => c.Cancelled || !EngineObject.IsAlive(c.Owner);
}
