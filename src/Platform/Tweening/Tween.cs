using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// A handle to a tween (a value tween, a path tween or a sequence). Handles are small values; the default handle
/// and a handle whose tween has died (completed, killed, or its target destroyed) are inert: every operation on
/// them does nothing and every query returns its neutral value, even after the engine reuses the tween's record for
/// a new tween. Settings return the handle, so they chain; settings that change how a tween starts (delay,
/// relative, speed-based, path options) count only before it starts.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.Generation;
    }

    /// <summary>True while the tween is alive (playing or paused).</summary>
    public bool IsActive => Live is not null;

    public bool IsPlaying => Live is { } c && c.Playing && (c.Parent is null || c.Parent.Playing);

    /// <summary>True once it has run to its end (only seen on tweens that are not killed on completion).</summary>
    public bool IsComplete => Live is { Completed: true };

    public bool IsPath => Live is { Kind: TweenKind.Path };

    public object? Target => Live?.Target;

    /// <summary>This tween's own time scale (multiplies its time on top of the engine's); 0 holds it still.</summary>
    public float TimeScale
    {
        get => Live?.TimeScale ?? 0f;
        set
        {
            if (Live is not { } c) return;
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"A tween's time scale must be a finite number of 0 or more; {value} is ignored.");
                return;
            }
            c.TimeScale = value;
        }
    }

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    internal TweenCore? Live => core is not null && core.Generation == generation && core.IsAlive ? core : null;

    /// <summary>Length of one loop, or of all loops (infinite loops: positive infinity); delay excluded. Speed-based tweens know it once started.</summary>
    public float Duration(bool includeLoops = false)
    {
        if (Live is not { } c) return 0f;
        if (!includeLoops) return c.Duration;
        return c.Loops < 0 ? float.PositiveInfinity : c.Duration * Math.Max(1, c.Loops);
    }

    /// <summary>Time played in the current loop, or in all loops so far; delay excluded.</summary>
    public float Elapsed(bool includeLoops = false)
    {
        if (Live is not { } c) return 0f;
        if (includeLoops) return c.CompletedLoops * c.Duration + c.Position;
        return c.Completed ? c.Duration : c.Position;
    }

    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.Curve = null;
            c.Overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
        }
        return this;
    }

    /// <summary>Eases with a custom curve; a null curve goes back to the default easing.</summary>
    public Tween SetEase(EaseCurve? curve)
    {
        if (Live is { } c)
        {
            c.Ease = Ease.Unset;
            c.Curve = curve;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> loops (−1: without end; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (Live is not { } c) return this;
        if (c.Parent is not null && loops < 0)
        {
            Log.Warning("A tween inside a sequence cannot loop without end; it keeps its loops.");
            return this;
        }
        if (c.Parent is not null) Log.Warning("Loops set after a tween joined a sequence do not move the sequence's later elements; set them before adding it.");
        c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        c.LoopMode = mode;
        return this;
    }

    /// <summary>Waits this many seconds before starting. Negative or non-finite delays count as 0 (logged).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !c.Started)
        {
            if (c.Parent is not null) Log.Warning("A delay set after a tween joined a sequence does not move the sequence's later elements; set it before adding it.");
            c.Delay = c.DelayLeft = TweenChecks.Seconds(seconds, "delay");
            c.ShowEndIfInstant();
        }
        return this;
    }

    /// <summary>True: runs in unscaled time (the world's time scale does not touch it); false: scaled game time.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>The end value counts from the start value (end = start + given).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c && !c.Started)
        {
            c.Relative = relative;
            c.ShowEndIfInstant();
        }
        return this;
    }

    /// <summary>The duration argument is a speed in units per second (path tweens: along the path).</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is { } c && !c.Started)
        {
            if (c.Parent is not null) Log.Warning("A tween inside a sequence cannot be speed-based; ignored.");
            else
            {
                c.SpeedBased = speedBased;
                c.ShowEndIfInstant();
            }
        }
        return this;
    }

    /// <summary>False: the tween stays (paused at its end) after completing, so it can be restarted or rewound; kill it when done.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object that the by-target operations find this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
            if (target is EngineObject engineObject && c.Owner is null) c.Owner = engineObject;
        }
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        if (Live is { } c) c.OnStart = callback;
        return this;
    }

    /// <summary>After every step in which the tween advanced.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.OnUpdate = callback;
        return this;
    }

    /// <summary>At the end of each loop, the last included.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Live is { } c) c.OnStepComplete = callback;
        return this;
    }

    /// <summary>When the tween runs to its end (never when it is killed).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.OnComplete = callback;
        return this;
    }

    /// <summary>Path tweens: when a point of the path is reached, with its index (0 is where the tween started; see <see cref="TweenShortcuts.TweenPath"/>).</summary>
    public Tween OnWaypoint(Action<int>? callback)
    {
        if (Live is { } c) c.OnWaypoint = callback;
        return this;
    }

    /// <summary>Path tweens: close the path back to its start.</summary>
    public Tween SetClosed(bool closed = true)
    {
        if (PathBeforeStart("SetClosed") is { } c) c.Path.Closed = closed;
        return this;
    }

    /// <summary>
    /// Path tweens: face along the path, aiming <paramref name="lookAhead"/> (a fraction of the path, 0..1) ahead;
    /// the transform's <paramref name="forward"/> axis (default +Z) is the one that faces that way.
    /// </summary>
    public Tween SetLookAt(float lookAhead, Vector3? forward = null, Vector3? up = null)
    {
        if (Live is { Kind: TweenKind.Path } c)
        {
            c.Path.LookAhead = float.IsFinite(lookAhead) ? Math.Clamp(lookAhead, 0f, 1f) : 0f;
            var f = forward ?? Vector3.UnitZ;
            c.Path.Forward = float.IsFinite(f.X + f.Y + f.Z) && f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var u = up ?? Vector3.UnitY;
            c.Path.Up = float.IsFinite(u.X + u.Y + u.Z) && u.LengthSquared() > 1e-12f ? u : Vector3.UnitY;
        }
        return this;
    }

    /// <summary>Path tweens: axes on which the tween neither moves (<paramref name="position"/>) nor turns (<paramref name="rotation"/>) the transform.</summary>
    public Tween SetLock(AxisConstraint position, AxisConstraint rotation = AxisConstraint.None)
    {
        if (Live is { Kind: TweenKind.Path } c)
        {
            c.Path.LockPosition = position;
            c.Path.LockRotation = rotation;
        }
        return this;
    }

    public void Pause()
    {
        if (Live is { Parent: null } c) c.Playing = false;
    }

    public void Play()
    {
        if (Live is { Parent: null, Completed: false } c) c.Playing = true;
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart()
    {
        if (Live is not { Parent: null } c) return;
        c.RewindValues();
        c.DelayLeft = c.Delay;
        c.Playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind()
    {
        if (Live is not { Parent: null } c) return;
        c.RewindValues();
        c.DelayLeft = c.Delay;
        c.Playing = false;
    }

    /// <summary>Runs to the end now with its callbacks on the way and its completion (a tween without end finishes its current loop).</summary>
    public void Complete()
    {
        if (Live is { Parent: null } c) c.CompleteNow();
    }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first runs to its end with its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (complete && c.Parent is null) c.CompleteNow();
        if (c.IsAlive) c.Engine.Kill(c);
    }

    /// <summary>Reads the start values and builds the path now instead of on its first step.</summary>
    public Tween ForceInit()
    {
        if (Live is { } c && !c.Started) c.Startup();
        return this;
    }

    /// <summary>Jumps to <paramref name="seconds"/> of loop time (all loops counted, delay skipped) without callbacks; playing or paused as before.</summary>
    public void SetElapsed(float seconds)
    {
        if (Live is not { Parent: null } c) return;
        c.DelayLeft = 0f;
        c.SeekTotal(float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f, callbacks: false);
    }

    /// <summary>Path tweens: jumps to where path point <paramref name="index"/> is reached (in the current loop) and plays on (or pauses).</summary>
    public void GoToWaypoint(int index, bool andPlay = true)
    {
        if (Live is not { Kind: TweenKind.Path, Parent: null } c) return;
        if (!c.Started && !c.Startup()) return;
        var path = c.Path;
        if (path.PointCount == 0) return;
        index = Math.Clamp(index, 0, path.PointCount - 1);
        var progress = path.Length > 0f ? path.PointDistance[index] / path.Length : 0f;
        var fraction = c.TimeForProgress(progress);
        var backwards = c.LoopMode == LoopMode.Yoyo && (c.CompletedLoops & 1) == 1;
        var inLoop = (backwards ? 1f - fraction : fraction) * c.Duration;
        c.DelayLeft = 0f;
        c.SeekTotal((double)c.CompletedLoops * c.Duration + inLoop, callbacks: false);
        path.LastDistance = path.PointDistance[index];
        c.Playing = andPlay;
    }

    /// <summary>Path tweens: the number of path points (the start position included) once started; 0 otherwise.</summary>
    public int PathPointCount => Live is { Kind: TweenKind.Path, Started: true } c ? c.Path.PointCount : 0;

    /// <summary>Path tweens: the length of the path once started; 0 otherwise.</summary>
    public float PathLength => Live is { Kind: TweenKind.Path, Started: true } c ? c.Path.Length : 0f;

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, generation);

    private TweenCore? PathBeforeStart(string operation)
    {
        if (Live is not { Kind: TweenKind.Path } c) return null;
        if (c.Started)
        {
            Log.Warning($"{operation} has no effect once a path tween has started.");
            return null;
        }
        return c;
    }
}
