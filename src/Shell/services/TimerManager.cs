using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Services;

/// <summary>
/// Runs the script's named countdown timers, one per run on the launch controller's scene object. The first one
/// created becomes <see cref="Instance"/>; a later one destroys its own whole scene object. Every tick it lowers the
/// shared click lock <see cref="ClickIsInvalidTime"/> by the frame time, ticks each timer with the scaled frame time,
/// queues the finished ones and then removes every queued name. Timers are walked over a snapshot, so actions may add
/// and remove timers freely: a timer added during the walk starts with the next tick, removals happen at the end of
/// the tick. An exception from an action leaves the tick at once (the rest of its timers and its removals wait for the
/// next tick). Main thread only.
/// </summary>
public sealed class TimerManager : Behaviour
{
    public static TimerManager? Instance;

    private readonly Dictionary<string, Timer> _timerDict = new(StringComparer.Ordinal);
    private readonly List<string> removeTimer = [];
    private readonly List<KeyValuePair<string, Timer>> walk = [];

    /// <summary>Seconds a press stays refused; lowered by the frame time every frame, without a floor.</summary>
    public float ClickIsInvalidTime;

    /// <summary>The running timers by name (a read-only view).</summary>
    public IReadOnlyDictionary<string, Timer> Timers => _timerDict;

    /// <summary>Names queued for removal at the end of the next tick whose timer map is not empty.</summary>
    public IReadOnlyList<string> PendingRemovals => removeTimer;

    public override void OnCreate()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Registers <paramref name="timer"/> under <paramref name="str"/> unless that name is running already (then the
    /// old timer stays and this one is dropped), and cancels one pending removal of the name. The repeat count is
    /// the timer's own; <paramref name="count"/> is not used. A timer whose duration is not a number would never fire
    /// or finish: it is refused with an error line.
    /// </summary>
    public void AddTimer(string str, Timer timer, int count)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(timer);
        if (float.IsNaN(timer.Duration) || float.IsNaN(timer.LeftTime))
        {
            Log.Error($"TimerManager.AddTimer: the timer \"{str}\" has no duration (NaN); it was not added.");
            return;
        }
        if (timer.Duration < 0f) Log.Warning($"TimerManager.AddTimer: the timer \"{str}\" has a negative duration ({timer.Duration}); it fires on every tick.");
        _timerDict.TryAdd(str, timer);
        removeTimer.Remove(str);
    }

    /// <summary>Queues <paramref name="str"/> for removal at the end of the next tick whose timer map is not empty.</summary>
    public void RemoveTimer(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        removeTimer.Add(str);
    }

    public override void OnTick()
    {
        ClickIsInvalidTime -= Time.DeltaTime;
        if (_timerDict.Count == 0) return;
        walk.Clear();
        walk.AddRange(_timerDict);
        try
        {
            foreach (var (name, timer) in walk)
            {
                if (timer.count <= 0) removeTimer.Add(name);
                else timer.OnUpdate(Time.DeltaTime);
            }
        }
        finally
        {
            walk.Clear();
        }
        foreach (var name in removeTimer)
        {
            if (!_timerDict.Remove(name)) Log.Info($"TimerManager.RemoveTimer: no timer named \"{name}\" was running.");
        }
        removeTimer.Clear();
    }
}
