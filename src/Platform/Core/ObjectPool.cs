namespace Tidewharf.Platform.Core;

/// <summary>
/// Idle objects of one kind, handed out oldest first. <see cref="Get"/> makes a new object only when none is idle,
/// numbering each new one after the last (from 1), so an object keeps its number across reuse and log lines can
/// tell two uses apart. An object already idle is not added twice, so two callers never get the same one.
/// Not thread-safe: one thread (the main thread) uses a pool.
/// </summary>
public sealed class ObjectPool<T>
    where T : class
{
    private readonly Func<int, T> create;
    private readonly Queue<T> idle = new();
    private readonly HashSet<T> idleSet = new(ReferenceEqualityComparer.Instance);
    private int created;

    /// <param name="create">Makes a new object given its number.</param>
    public ObjectPool(Func<int, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
    }

    /// <summary>Idle objects.</summary>
    public int Count => idle.Count;

    /// <summary>Objects made so far; also the number the last one was given.</summary>
    public int Created => created;

    /// <summary>The oldest idle object, or a new one numbered after the last.</summary>
    public T Get()
    {
        if (idle.TryDequeue(out var item))
        {
            idleSet.Remove(item);
            return item;
        }
        return create(++created);
    }

    /// <summary>Appends <paramref name="item"/> to the idle ones; false (and nothing changes) when it is already there.</summary>
    public bool Recycle(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!idleSet.Add(item)) return false;
        idle.Enqueue(item);
        return true;
    }

    /// <summary>Whether <paramref name="item"/> is idle in this pool (recycled and not handed out since).</summary>
    public bool Contains(T item) => item is not null && idleSet.Contains(item);
}
