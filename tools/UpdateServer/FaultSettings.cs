namespace Tidewharf.UpdateServer;

/// <summary>
/// Faults the server injects so that clients can be tested against a misbehaving server. Any thread may change
/// them while the server runs; a request reads them once, when it arrives.
/// </summary>
public sealed class FaultSettings
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> failingPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> redirectedPaths = new(StringComparer.Ordinal);
    private TimeSpan latency;
    private TimeSpan chunkDelay;
    private TimeSpan holdNext;
    private string? holdPath;
    private long cutAfterBytes = -1;
    private string? cutPath;

    /// <summary>Added before every response is started.</summary>
    public TimeSpan Latency
    {
        get { lock (gate) return latency; }
        set { lock (gate) latency = NonNegative(value); }
    }

    /// <summary>A pause after each 64 KiB of body (<see cref="FileResponder.ChunkSize"/>), so a body arrives slowly and in steps.</summary>
    public TimeSpan ChunkDelay
    {
        get { lock (gate) return chunkDelay; }
        set { lock (gate) chunkDelay = NonNegative(value); }
    }

    /// <summary>Every request for <paramref name="path"/> (for example "/hotupdate/res/hotupdate.json") is answered with <paramref name="status"/> and no body.</summary>
    public void FailPath(string path, int status)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(status, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(status, 599);
        lock (gate) failingPaths[Normalize(path)] = status;
    }

    /// <summary>Every request for <paramref name="path"/> is answered "302 Found" with <paramref name="location"/> as its Location header.</summary>
    public void RedirectPath(string path, string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        lock (gate) redirectedPaths[Normalize(path)] = location;
    }

    /// <summary>
    /// Bodies (of every path, or of <paramref name="path"/> only) stop after <paramref name="bytes"/> bytes and the
    /// connection is closed; the headers still announce the full length, so the client sees a body cut short.
    /// </summary>
    public void CutBodyAfter(long bytes, string? path = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (gate)
        {
            cutAfterBytes = bytes;
            cutPath = path is null ? null : Normalize(path);
        }
    }

    /// <summary>
    /// The next request to arrive (only that one; or the next one for <paramref name="path"/>, when given) waits
    /// <paramref name="duration"/> before it is answered.
    /// </summary>
    public void HoldNextResponse(TimeSpan duration, string? path = null)
    {
        lock (gate)
        {
            holdNext = NonNegative(duration);
            holdPath = path is null ? null : Normalize(path);
        }
    }

    /// <summary>Back to a well-behaved server.</summary>
    public void Clear()
    {
        lock (gate)
        {
            failingPaths.Clear();
            redirectedPaths.Clear();
            latency = chunkDelay = holdNext = TimeSpan.Zero;
            holdPath = null;
            cutAfterBytes = -1;
            cutPath = null;
        }
    }

    /// <summary>The faults for one request, taking the held-back response if one is pending.</summary>
    internal RequestFaults ForRequest(string path)
    {
        lock (gate)
        {
            var hold = TimeSpan.Zero;
            if (holdPath is null || holdPath == path)
            {
                hold = holdNext;
                holdNext = TimeSpan.Zero;
                holdPath = null;
            }
            int? status = failingPaths.TryGetValue(path, out var s) ? s : null;
            long? cut = cutAfterBytes >= 0 && (cutPath is null || cutPath == path) ? cutAfterBytes : null;
            var redirect = redirectedPaths.GetValueOrDefault(path);
            return new RequestFaults(hold + latency, chunkDelay, status, cut, redirect);
        }
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return path.StartsWith('/') ? path : "/" + path;
    }

    private static TimeSpan NonNegative(TimeSpan value) => value < TimeSpan.Zero ? TimeSpan.Zero : value;
}
