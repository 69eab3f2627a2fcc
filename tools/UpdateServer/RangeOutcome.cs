namespace Tidewharf.UpdateServer;

/// <summary>How a request's Range header is answered.</summary>
public enum RangeOutcome
{
    /// <summary>200 with the whole file.</summary>
    Whole,

    /// <summary>206 with one range and a Content-Range header.</summary>
    Partial,

    /// <summary>416 with "Content-Range: bytes */length".</summary>
    Unsatisfiable,
}
