namespace Tidewharf.Platform.Net;

/// <summary>
/// The answer to <see cref="WebRequest.GetBlocking"/>: status, headers and body, or the error text when the request
/// failed (<see cref="Error"/> is null exactly on success; an HTTP status of 400 or more is a failure that still
/// has its headers and body).
/// </summary>
public sealed class WebRequestResult
{
    internal WebRequestResult(int statusCode, byte[] body, IReadOnlyList<KeyValuePair<string, string>> headers, string? error)
    {
        StatusCode = statusCode;
        Body = body;
        Headers = headers;
        Error = error;
    }

    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    public int StatusCode { get; }

    public byte[] Body { get; }

    public string Text => WebText.Decode(Body);

    /// <summary>Response and content headers in the order received, one entry per value, names in their usual spelling.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public string? Error { get; }

    internal WebRequestResult WithError(string error) => new(StatusCode, Body, Headers, error);

    /// <summary>The last value of the header <paramref name="name"/> (any letter case), or null without one.</summary>
    public string? GetHeader(string name)
    {
        string? found = null;
        foreach (var (headerName, value) in Headers)
        {
            if (string.Equals(headerName, name, StringComparison.OrdinalIgnoreCase)) found = value;
        }
        return found;
    }

    internal static WebRequestResult Failed(string error) => new(0, [], [], error);
}
