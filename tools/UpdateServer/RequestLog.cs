namespace Tidewharf.UpdateServer;

/// <summary>
/// One line per finished request, written to an optional writer and kept in memory (the latest
/// <see cref="Capacity"/> entries) for tests. Request threads add entries; any thread may read them.
/// </summary>
public sealed class RequestLog(TextWriter? writer)
{
    public const int Capacity = 10_000;

    private readonly Queue<RequestLogEntry> entries = new();

    /// <summary>Raised on the request's thread after the entry is added.</summary>
    public event Action<RequestLogEntry>? Added;

    public IReadOnlyList<RequestLogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    internal void Add(RequestLogEntry entry)
    {
        lock (entries)
        {
            if (entries.Count == Capacity) entries.Dequeue();
            entries.Enqueue(entry);
            writer?.WriteLine(entry.ToString());
        }
        Added?.Invoke(entry);
    }
}
