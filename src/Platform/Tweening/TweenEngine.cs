using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// Runs a world's tweens in the <see cref="FrameStage.Tweens"/> stage, once per frame on the main thread: each
/// top-level tween that plays advances by the frame's scaled delta (or unscaled, per tween), times the engine's
/// <see cref="TimeScale"/> and its own time scale, in the order the tweens were made. A tween whose owner was
/// destroyed stops there without callbacks. Tweens made during the step (from a callback) start in the next step;
/// tweens killed during it are skipped and recycled after it, so callbacks may kill and start tweens freely.
/// Records are pooled: once warm, starting a tween allocates nothing. What a step reads of a record lives in flat
/// pages of <see cref="TweenState"/> entries, walked in the order of the tweens, so a plain tween is stepped without
/// touching its record.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, TweenEngine> Engines = new();
    // The engine asked for last: one reference, read and written whole, so a reader on another thread never pairs a world with another world's engine.
    private static TweenEngine? lastEngine;

    /// <summary>Records per page of step state; a page never moves, so a step may hold on to one while callbacks add records.</summary>
    internal const int PageSize = 1024;
    private const int PageShift = 10;

    // Top-level tweens by record slot, in the order they were made.
    private readonly List<int> active = [];
    private readonly List<int> pending = [];
    private readonly Stack<TweenCore> pool = new();
    private TweenState[][] pages = [];
    private TweenCore[] records = [];
    private int recordCount;
    private readonly World world;
    private bool updating;
    private int walking;
    private bool needsCompaction;
    private float timeScale = 1f;

    private TweenEngine(World world)
    {
        this.world = world;
        Random = new RandomSource(12345);
        world.AddSystem(FrameStage.Tweens, this);
    }

    /// <summary>The engine of the running world.</summary>
    public static TweenEngine Current => For(World.Current);

    /// <summary>The easing of tweens that choose none (sequences are linear unless set).</summary>
    public static Ease DefaultEase => Ease.OutQuad;

    /// <summary>Multiplies the time of every tween, scaled and unscaled. Negative or non-finite values are refused (logged) and leave it as it was.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"The tween time scale must be a finite number of 0 or more; {value} is ignored.");
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>The random source of shakes that are not given a seed of their own; reseed it for repeatable shakes.</summary>
    public RandomSource Random { get; }

    /// <summary>Top-level tweens and sequences that are alive (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var slot in active) if (records[slot] is { IsAlive: true, Parent: null }) count++;
            foreach (var slot in pending) if (records[slot] is { IsAlive: true, Parent: null }) count++;
            return count;
        }
    }

    /// <summary>Tween records waiting in the pool for reuse.</summary>
    public int PooledCount => pool.Count;

    public static TweenEngine For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cached = lastEngine;
        if (cached is not null && ReferenceEquals(cached.world, world)) return cached;
        var engine = Engines.GetValue(world, static w => new TweenEngine(w));
        lastEngine = engine;
        return engine;
    }

    /// <summary>Makes room for <paramref name="count"/> tweens so that starting them later allocates nothing.</summary>
    public void Prewarm(int count)
    {
        if (updating || walking > 0)
        {
            Log.Warning("Prewarm is ignored while tweens are being stepped or walked.");
            return;
        }
        active.EnsureCapacity(count);
        var missing = count - pool.Count;
        if (missing <= 0) return;
        // Made in a row and pushed last first, so tweens started one after another step through their state in memory order.
        var made = new TweenCore[missing];
        for (var i = 0; i < missing; i++) made[i] = new TweenCore(this);
        for (var i = missing - 1; i >= 0; i--) pool.Push(made[i]);
    }

    void IFrameSystem.RunFrameStage(World frameWorld) => Step(frameWorld.Time.DeltaTime, frameWorld.Time.UnscaledDeltaTime);

    /// <summary>Runs the by-target operation on every live top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    internal int ForTarget(object? target, Action<TweenCore> operation)
    {
        if (target is null) return 0;
        return Walk(target, operation, matchTarget: true);
    }

    internal int ForAll(Action<TweenCore> operation) => Walk(null, operation, matchTarget: false);

    /// <summary>
    /// Visits the top-level tweens that exist when it starts. Tweens that the operation's callbacks start wait in the
    /// pending list (they are not visited), and nothing is recycled until the outermost walk ends, so callbacks may
    /// call by-target operations again.
    /// </summary>
    private int Walk(object? target, Action<TweenCore> operation, bool matchTarget)
    {
        walking++;
        var count = 0;
        try
        {
            var activeCount = active.Count;
            var pendingCount = pending.Count;
            for (var i = 0; i < activeCount; i++)
            {
                var core = records[active[i]];
                if (core.IsAlive && core.Parent is null && (!matchTarget || ReferenceEquals(core.Target, target)))
                {
                    operation(core);
                    count++;
                }
            }
            for (var i = 0; i < pendingCount; i++)
            {
                var core = records[pending[i]];
                if (core.IsAlive && core.Parent is null && (!matchTarget || ReferenceEquals(core.Target, target)))
                {
                    operation(core);
                    count++;
                }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && !updating)
        {
            MergePending();
            Compact();
        }
        return count;
    }

    private void MergePending()
    {
        if (pending.Count == 0) return;
        active.AddRange(pending);
        pending.Clear();
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore(this);
        core.Begin(kind, duration);
        if (updating || walking > 0) pending.Add(core.Slot);
        else active.Add(core.Slot);
        return core;
    }

    /// <summary>Gives a new record its slot and its entry of step state.</summary>
    internal int AddRecord(TweenCore core, out TweenState[] page, out int index)
    {
        var slot = recordCount++;
        if (slot == records.Length) Array.Resize(ref records, Math.Max(PageSize, records.Length * 2));
        records[slot] = core;
        var pageNumber = slot >> PageShift;
        if (pageNumber == pages.Length)
        {
            // A new table, the old pages in it unchanged: a step that holds the old table still reaches every record it walks.
            var table = new TweenState[pages.Length + 1][];
            Array.Copy(pages, table, pages.Length);
            table[pageNumber] = new TweenState[PageSize];
            pages = table;
        }
        page = pages[pageNumber];
        index = slot & (PageSize - 1);
        return slot;
    }

    /// <summary>Stops a tween without callbacks; its handles go stale at once. A sequence takes its elements with it.</summary>
    internal void Kill(TweenCore core)
    {
        if (!core.IsAlive) return;
        core.Life = TweenLife.Dead;
        core.Generation++;
        core.Playing = false;
        if (core.Kind == TweenKind.Sequence)
        {
            foreach (var entry in core.Sequence.Entries)
            {
                if (entry.Child is not null) Kill(entry.Child);
            }
        }
        if (core.Parent is null) needsCompaction = true;
    }

    /// <summary>A tween joined a sequence: it leaves the top-level list at the next compaction.</summary>
    internal void NoteAdopted() => needsCompaction = true;

    /// <summary>Advances every playing top-level tween; see the type's summary for the rules.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        updating = true;
        var scaled = scaledDelta * timeScale;
        var unscaled = unscaledDelta * timeScale;
        // Nothing joins or leaves the list during the step (new tweens wait in pending, dead ones stay until the
        // compaction), and pages never move, so the walk can run over their storage directly.
        var slots = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(active);
        var table = pages;
        var count = slots.Length;
        var i = 0;
        try
        {
            // One handler around the whole walk keeps the loop tight; a failing tween is stopped and the walk resumes after it.
            while (i < count)
            {
                try
                {
                    StepRange(slots, ref i, table, scaled, unscaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "A tween failed while advancing; it is stopped");
                    Kill(records[slots[i]]);
                    i++;
                }
            }
        }
        finally
        {
            updating = false;
        }
        MergePending();
        Compact();
    }

    /// <summary>Steps the tweens from <paramref name="index"/> on; kept apart from the handler so its loop stays in registers.</summary>
    private void StepRange(ReadOnlySpan<int> slots, ref int index, TweenState[][] table, float scaled, float unscaled)
    {
        for (var i = index; i < slots.Length; i++)
        {
            index = i;
            var slot = slots[i];
            StepOne(ref table[slot >> PageShift][slot & (PageSize - 1)], slot, scaled, unscaled);
        }
        index = slots.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StepOne(ref TweenState state, int slot, float scaled, float unscaled)
    {
        if (state.Life != TweenLife.Active || (state.Flags & TweenStateFlags.InSequence) != 0) return;
        // Paused tweens are checked too, so one whose target died while it waited is recycled rather than kept.
        var flags = state.Flags;
        if ((flags & (TweenStateFlags.OwnedBySubject | TweenStateFlags.OtherOwner)) != 0 && OwnerDestroyed(ref state, flags, slot))
        {
            Kill(records[slot]);
            return;
        }
        if ((flags & TweenStateFlags.Playing) == 0) return;
        var dt = ((flags & TweenStateFlags.Unscaled) != 0 ? unscaled : scaled) * state.TimeScale;
        if (TweenStep.WithinLoop(ref state, dt))
        {
            if ((flags & TweenStateFlags.HasUpdate) != 0) records[slot].RunUpdate();
            return;
        }
        var core = records[slot];
        if (!core.AdvanceWithinLoop(dt)) core.Advance(dt);
    }

    private bool OwnerDestroyed(ref TweenState state, TweenStateFlags flags, int slot) =>
        (flags & TweenStateFlags.OwnedBySubject) != 0 ? Unsafe.As<EngineObject>(state.Subject!).IsDestroyed : records[slot].Owner!.IsDestroyed;

    private void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var slot = active[i];
            var core = records[slot];
            if (core.Parent is not null) continue;
            if (core.IsAlive)
            {
                active[kept++] = slot;
                continue;
            }
            Release(core);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    private void Release(TweenCore core)
    {
        if (core.Life == TweenLife.Pooled) return;
        if (core.Kind == TweenKind.Sequence)
        {
            foreach (var entry in core.Sequence.Entries)
            {
                if (entry.Child is not null)
                {
                    if (entry.Child.IsAlive) Kill(entry.Child);
                    Release(entry.Child);
                }
            }
        }
        core.Clear();
        pool.Push(core);
    }
}
