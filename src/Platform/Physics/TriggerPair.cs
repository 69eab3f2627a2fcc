namespace Tidewharf.Platform.Physics;

/// <summary>Two touching trigger volumes, the one with the lower id first; <see cref="Key"/> orders pairs.</summary>
internal readonly struct TriggerPair
{
    public TriggerPair(PhysicsVolume a, PhysicsVolume b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        A = a;
        B = b;
        Key = ((long)a.Id << 32) | (uint)b.Id;
    }

    public PhysicsVolume A { get; }

    public PhysicsVolume B { get; }

    public long Key { get; }

    /// <summary>Sorting with a delegate allocates nothing; sorting with a comparer object wraps it in a new delegate each time.</summary>
    public static readonly Comparison<TriggerPair> CompareKeys = static (x, y) => x.Key.CompareTo(y.Key);

    public static readonly IComparer<TriggerPair> ByKey = Comparer<TriggerPair>.Create(CompareKeys);
}
