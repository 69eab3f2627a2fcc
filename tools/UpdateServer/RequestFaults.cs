namespace Tidewharf.UpdateServer;

/// <summary>The faults that apply to one request, as <see cref="FaultSettings"/> stood when it arrived.</summary>
internal readonly record struct RequestFaults(TimeSpan Delay, TimeSpan ChunkDelay, int? FailStatus, long? CutAfterBytes, string? RedirectTo = null);
