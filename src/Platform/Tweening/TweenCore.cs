using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// One tween's record: what it changes, its timing and its callbacks. Records are pooled by the engine and reused;
/// <see cref="Generation"/> goes up each time one dies, so a handle made for an earlier life no longer matches and
/// does nothing. Timing: a tween waits <see cref="Delay"/>, then plays <see cref="Loops"/> loops (−1 without end) of
/// <see cref="Duration"/> seconds; time within the current loop is <see cref="Position"/>.
/// </summary>
internal sealed partial class TweenCore
{
    /// <summary>Loops a single step may run through with their callbacks; beyond that it skips ahead silently.</summary>
    private const int MaxLoopsPerStep = 1000;

    internal readonly TweenEngine Engine;

    /// <summary>This record's entry in the engine's step state; it keeps it for its whole life, pooled or not.</summary>
    internal readonly int Slot;

    internal int Generation;

    private readonly TweenState[] page;
    private readonly int pageIndex;
    private readonly ColdFields cold = new();
    private TweenCore? parent;
    private EaseCurve? curve;
    private Action? onUpdate;

    internal TweenCore(TweenEngine engine)
    {
        Engine = engine;
        Slot = engine.AddRecord(this, out page, out pageIndex);
    }

    internal ref TweenState State => ref page[pageIndex];

    internal TweenCore? Parent
    {
        get => parent;
        set
        {
            parent = value;
            State.Set(TweenStateFlags.InSequence, value is not null);
        }
    }

    internal EaseCurve? Curve
    {
        get => curve;
        set
        {
            curve = value;
            State.Set(TweenStateFlags.HasCurve, value is not null);
        }
    }

    internal Action? OnUpdate
    {
        get => onUpdate;
        set
        {
            onUpdate = value;
            State.Set(TweenStateFlags.HasUpdate, value is not null);
        }
    }

    /// <summary>When this object is destroyed the tween stops silently.</summary>
    internal EngineObject? Owner
    {
        get => cold.Owner;
        set
        {
            cold.Owner = value;
            NoteOwner();
        }
    }

    /// <summary>The component a shortcut acts on.</summary>
    internal object? Subject
    {
        get => State.Subject;
        set
        {
            State.Subject = value;
            NoteOwner();
        }
    }

    /// <summary>What the by-target operations (kill, pause, complete ... of a target) match.</summary>
    internal object? Target { get => cold.Target; set => cold.Target = value; }

    internal Delegate? Getter { get => cold.Getter; set => cold.Getter = value; }

    /// <summary>A value tween's setter; it takes the subject's place, so the step finds it beside the values.</summary>
    internal Delegate? Setter { get => State.Subject as Delegate; set => Subject = value; }

    internal string? EndText { get => cold.EndText; set => cold.EndText = value; }

    /// <summary>A typewriter's label text before the tween first wrote it.</summary>
    internal string? StartText { get => cold.StartText; set => cold.StartText = value; }

    internal Action? OnStart { get => cold.OnStart; set => cold.OnStart = value; }

    internal Action? OnStepComplete { get => cold.OnStepComplete; set => cold.OnStepComplete = value; }

    internal Action? OnComplete { get => cold.OnComplete; set => cold.OnComplete = value; }

    internal Action<int>? OnWaypoint { get => cold.OnWaypoint; set => cold.OnWaypoint = value; }

    internal ref Vector4 EndValue => ref cold.EndValue;

    internal ref Quaternion StartRotation => ref cold.StartRotation;

    /// <summary>The end as given, before a relative end was added up; kept while the end is shown ahead of the first step.</summary>
    internal ref Vector4 GivenEnd => ref cold.GivenEnd;

    /// <summary>A zero-duration tween showed its end when it was made: its start is read and prepared already.</summary>
    internal ref bool EndShown => ref cold.EndShown;

    internal ref Quaternion EndRotation => ref cold.EndRotation;

    internal ref int Axis => ref cold.Axis;

    internal ref RotationMode RotationMode => ref cold.RotationMode;

    internal ref bool Relative => ref cold.Relative;

    internal ref bool SpeedBased => ref cold.SpeedBased;

    internal ref bool AutoKill => ref cold.AutoKill;

    internal ref float Delay => ref cold.Delay;

    internal ref int Loops => ref cold.Loops;

    internal ref float Overshoot => ref State.Overshoot;

    internal ref TweenLife Life => ref State.Life;

    internal ref TweenKind Kind => ref State.Kind;

    internal Vector4 StartValue
    {
        get => new(State.Start, cold.StartW);
        set
        {
            State.Start = new Vector3(value.X, value.Y, value.Z);
            cold.StartW = value.W;
        }
    }

    internal Vector4 Change
    {
        get => new(State.Change, cold.ChangeW);
        set
        {
            State.Change = new Vector3(value.X, value.Y, value.Z);
            cold.ChangeW = value.W;
        }
    }

    internal bool Unscaled
    {
        get => (State.Flags & TweenStateFlags.Unscaled) != 0;
        set => State.Set(TweenStateFlags.Unscaled, value);
    }

    internal bool Playing
    {
        get => (State.Flags & TweenStateFlags.Playing) != 0;
        set => State.Set(TweenStateFlags.Playing, value);
    }

    internal bool Started
    {
        get => (State.Flags & TweenStateFlags.Started) != 0;
        set => State.Set(TweenStateFlags.Started, value);
    }

    internal bool Completed
    {
        get => (State.Flags & TweenStateFlags.Completed) != 0;
        set => State.Set(TweenStateFlags.Completed, value);
    }

    internal ref float Duration => ref State.Duration;

    internal ref float DelayLeft => ref State.DelayLeft;

    internal ref float Position => ref State.Position;

    internal ref float TimeScale => ref State.TimeScale;

    internal ref int CompletedLoops => ref State.CompletedLoops;

    /// <summary>Kept in a byte like <see cref="Ease"/>.</summary>
    internal LoopMode LoopMode
    {
        get => (LoopMode)State.LoopMode;
        set => State.LoopMode = (uint)value <= byte.MaxValue ? (byte)value : byte.MaxValue;
    }

    /// <summary>Kept in a byte; values beyond the set that do not fit are kept as one unknown value, which acts like any unknown one.</summary>
    internal Ease Ease
    {
        get => (Ease)State.Ease;
        set => State.Ease = (uint)value <= byte.MaxValue ? (byte)value : byte.MaxValue;
    }

    internal PathData Path => cold.Path ??= new PathData();

    private void NoteOwner()
    {
        var owner = cold.Owner;
        var bySubject = owner is not null && ReferenceEquals(owner, State.Subject);
        State.Set(TweenStateFlags.OwnedBySubject, bySubject);
        State.Set(TweenStateFlags.OtherOwner, owner is not null && !bySubject);
    }

    internal SequenceData Sequence => cold.Sequence ??= new SequenceData();

    internal VibrationData Vibration => cold.Vibration ??= new VibrationData();

    internal TypewriterData Typewriter => cold.Typewriter ??= new TypewriterData();

    internal bool IsAlive => Life == TweenLife.Active;

    internal bool HasPath => Kind == TweenKind.Path;

    /// <summary>Length of every loop together (infinite loops: one loop).</summary>
    internal float PlacedDuration => Delay + (Loops < 0 ? Duration : Duration * Loops);

    internal void Begin(TweenKind kind, float duration)
    {
        ref var state = ref State;
        state.Kind = kind;
        state.Life = TweenLife.Active;
        state.Duration = duration;
        state.Flags |= TweenStateFlags.Playing;
        state.TimeScale = 1f;
        state.Overshoot = Easing.DefaultOvershoot;
        AutoKill = true;
        Loops = 1;
        cold.Path?.Reset();
        cold.Sequence?.Reset();
        cold.Vibration?.Reset();
        cold.Typewriter?.Reset();
    }

    /// <summary>Forgets everything but the reusable buffers, ready for the pool.</summary>
    internal void Clear()
    {
        // The step state in one write (pooled, no switches, time scale 1); the fields its switches mirror go with it.
        State = new TweenState { Life = TweenLife.Pooled, TimeScale = 1f, Overshoot = Easing.DefaultOvershoot };
        parent = null;
        curve = null;
        onUpdate = null;
        cold.Owner = null;
        cold.StartW = cold.ChangeW = 0f;
        Target = null;
        Getter = null;
        EndText = null;
        StartText = null;
        EndShown = false;
        GivenEnd = Vector4.Zero;
        EndValue = Vector4.Zero;
        StartRotation = Quaternion.Identity;
        EndRotation = Quaternion.Identity;
        Axis = 0;
        RotationMode = RotationMode.Shortest;
        Relative = SpeedBased = AutoKill = false;
        Delay = 0f;
        Loops = 1;
        OnStart = OnStepComplete = OnComplete = null;
        OnWaypoint = null;
        cold.Path?.Reset();
        cold.Sequence?.Reset();
        cold.Vibration?.Reset();
        cold.Typewriter?.Reset();
    }

    /// <summary>One frame of a top-level tween: the delay first, then the loops.</summary>
    internal void Advance(float dt)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return;
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        if (!Started && !Startup()) return;
        SeekTotal((double)CompletedLoops * Duration + Position + dt, callbacks: true);
        if (OnUpdate is not null && IsAlive) Invoke(OnUpdate);
    }

    /// <summary>
    /// The common step: a started tween that stays inside its current loop needs no loop bookkeeping. False (nothing
    /// done) when the step reaches a loop's end or the tween still waits or has not started.
    /// </summary>
    internal bool AdvanceWithinLoop(float dt)
    {
        if (!Started || DelayLeft > 0f || Completed) return false;
        var position = Position + dt;
        if (!(position < Duration) || position < 0f) return false;
        Position = position;
        Apply(position, CompletedLoops, callbacks: true);
        if (OnUpdate is not null && IsAlive) Invoke(OnUpdate);
        return true;
    }

    /// <summary>
    /// Moves to <paramref name="total"/> seconds of loop time (delay excluded). Forward with callbacks, every loop end,
    /// path point and sequence element on the way reports in order; otherwise it is a silent jump.
    /// </summary>
    internal void SeekTotal(double total, bool callbacks)
    {
        if (!Started && !Startup()) return;
        var d = Duration;
        var loopLimit = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        if (!(d > 0f))
        {
            if (Completed) return;
            Apply(0f, 0, callbacks);
            if (!IsAlive) return;
            CompletedLoops = Loops < 0 ? 1 : loopLimit;
            Position = 0f;
            if (callbacks) Invoke(OnStepComplete);
            if (IsAlive) Finish(callbacks);
            return;
        }
        var endTotal = Loops < 0 ? double.PositiveInfinity : (double)d * loopLimit;
        total = Math.Clamp(double.IsNaN(total) ? 0.0 : total, 0.0, endTotal);
        var current = (double)CompletedLoops * d + Position;
        if (Completed && total >= current) return;
        if (callbacks && total >= current)
        {
            var targetLoop = total >= endTotal ? loopLimit : (int)Math.Min(Math.Floor(total / d), loopLimit);
            var guard = 0;
            while (CompletedLoops < targetLoop)
            {
                Apply(d, CompletedLoops, callbacks: true);
                if (!IsAlive) return;
                CompletedLoops++;
                Position = 0f;
                Invoke(OnStepComplete);
                if (!IsAlive) return;
                if (CompletedLoops >= loopLimit)
                {
                    Finish(callbacks: true);
                    return;
                }
                BeginLoop();
                if (++guard >= MaxLoopsPerStep)
                {
                    CompletedLoops = targetLoop;
                    break;
                }
            }
            Position = (float)(total - (double)CompletedLoops * d);
            Apply(Position, CompletedLoops, callbacks: true);
            return;
        }
        int loop;
        if (total >= endTotal)
        {
            loop = loopLimit - 1;
            Position = d;
        }
        else
        {
            loop = (int)Math.Min(Math.Floor(total / d), loopLimit - 1);
            Position = (float)(total - (double)loop * d);
        }
        if (loop != CompletedLoops && (LoopMode != LoopMode.Yoyo)) BeginLoop();
        CompletedLoops = loop;
        Completed = false;
        Apply(Position, loop, callbacks: false);
    }

    /// <summary>Within a sequence: <paramref name="local"/> seconds after the element's place (its delay included).</summary>
    internal void SeekLocal(float local, bool callbacks)
    {
        if (local < Delay)
        {
            if (Started) SeekTotal(0.0, callbacks: false);
            return;
        }
        SeekTotal(local - Delay, callbacks);
    }

    /// <summary>Captures the start values (where the target stands now) and builds what the tween needs; false when it died doing so.</summary>
    internal bool Startup()
    {
        if (Started) return IsAlive;
        Started = true;
        if (EndShown) EndShown = false; // read and prepared when it was made
        else if (!CaptureStart()) return false;
        Change = EndValue - StartValue;
        if (OnStart is not null) Invoke(OnStart);
        return IsAlive;
    }

    /// <summary>Puts the values back where the tween started (sequences: their elements, last first) and forgets the loops played.</summary>
    internal void RewindValues()
    {
        var wasStarted = Started;
        CompletedLoops = 0;
        Position = 0f;
        Completed = false;
        if (Kind == TweenKind.Sequence)
        {
            RewindElements();
            return;
        }
        if (!wasStarted)
        {
            if (EndShown) ShowStart();
            return;
        }
        // A zero-duration tween is at its end at every time; rewound, it goes back to its start all the same.
        if (Duration > 0f) Apply(0f, 0, callbacks: false);
        else ApplyValue(0f, 0, backwards: false, callbacks: false);
        if (HasPath) Path.LastDistance = -1f;
    }

    /// <summary>Ends the tween: completion callback, then (top level, auto-kill) death without further callbacks.</summary>
    internal void Finish(bool callbacks)
    {
        Completed = true;
        if (Parent is null) Playing = false;
        if (callbacks && OnComplete is not null) Invoke(OnComplete);
        if (Parent is null && AutoKill && IsAlive) Engine.Kill(this);
    }

    /// <summary>Runs to the end now, with the callbacks on the way (a tween without end finishes its current loop).</summary>
    internal void CompleteNow()
    {
        if (!IsAlive || Completed) return;
        DelayLeft = 0f;
        if (!Started && !Startup()) return;
        if (Loops >= 0 || !(Duration > 0f))
        {
            SeekTotal(double.PositiveInfinity, callbacks: true);
            return;
        }
        Apply(Duration, CompletedLoops, callbacks: true);
        if (IsAlive) Finish(callbacks: true);
    }

    /// <summary>Time fraction (0..1) of one loop at which the eased progress first reaches <paramref name="progress"/>.</summary>
    internal float TimeForProgress(float progress)
    {
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2f;
            if (EaseAt(mid) < progress) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    /// <summary>The update callback after a step in which the tween advanced, unless that step killed it.</summary>
    internal void RunUpdate()
    {
        if (OnUpdate is not null && IsAlive) Invoke(OnUpdate);
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "A tween callback threw"); }
    }

    private void BeginLoop()
    {
        if (LoopMode == LoopMode.Yoyo) return;
        if (Kind == TweenKind.Sequence) RewindElements();
        else if (HasPath) Path.LastDistance = -1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float EaseAt(float raw)
    {
        if (Ease == Ease.Linear) return Math.Clamp(raw, 0f, 1f);
        if (Ease == Ease.Unset && Curve is not null) return Curve.EvaluateProgress(raw);
        return Easing.Evaluate(Ease == Ease.Unset ? TweenEngine.DefaultEase : Ease, raw, Overshoot);
    }

    /// <summary>Writes the value at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    private void Apply(float position, int loop, bool callbacks)
    {
        var d = Duration;
        var backwards = LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
        var t = backwards ? d - position : position;
        var u = d > 0f ? EaseAt(t / d) : 1f;
        var increments = LoopMode == LoopMode.Incremental ? loop : 0;
        ApplyValue(u, increments, backwards, callbacks);
    }

    /// <summary>What only the start, the loop ends and the callbacks read: kept apart so the record the step walks stays small.</summary>
    private sealed class ColdFields
    {
        public object? Target;
        public Delegate? Getter;
        public string? EndText;
        public string? StartText;
        public Action? OnStart;
        public Action? OnStepComplete;
        public Action? OnComplete;
        public Action<int>? OnWaypoint;
        public PathData? Path;
        public SequenceData? Sequence;
        public VibrationData? Vibration;
        public TypewriterData? Typewriter;
        public EngineObject? Owner;
        public float StartW;
        public float ChangeW;
        public Vector4 EndValue;
        public Vector4 GivenEnd;
        public bool EndShown;
        public Quaternion StartRotation;
        public Quaternion EndRotation;
        public int Axis;
        public RotationMode RotationMode;
        public bool Relative;
        public bool SpeedBased;
        public bool AutoKill;
        public float Delay;
        public int Loops;
    }
}
