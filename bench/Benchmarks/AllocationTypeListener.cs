using System.Diagnostics.Tracing;

namespace Tidewharf.Benchmarks;

/// <summary>
/// What allocates, by type, from the runtime's allocation ticks: the runtime reports the object that crosses each
/// further 100 KB or so allocated, so over a long run the types are sampled in proportion to their bytes. It counts
/// only while <see cref="Listening"/> is set, and only what the given thread allocates (the events arrive on a thread
/// of the runtime's own, which is why the thread is told by its id).
/// </summary>
public sealed class AllocationTypeListener : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;
    private readonly Dictionary<string, int> ticks = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>The thread whose allocations count (by its operating-system id); 0 counts every thread.</summary>
    public long ThreadId { get; set; }

    public volatile bool Listening;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource) EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!Listening || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (ThreadId != 0 && eventData.OSThreadId != ThreadId) return;
        var at = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = at >= 0 ? eventData.Payload?[at] as string ?? "?" : "?";
        lock (gate) ticks[type] = ticks.GetValueOrDefault(type) + 1;
    }

    /// <summary>The sampled types, most often sampled first.</summary>
    public IReadOnlyList<(string Type, int Ticks)> Tally()
    {
        lock (gate) return [.. ticks.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value))];
    }
}
