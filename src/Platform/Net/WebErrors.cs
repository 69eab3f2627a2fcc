/*
 * Words the ways a transfer can fail as the error text carried by an outcome or result. Where the
 * transports already know the kind of failure they call the method for it; Describe instead starts
 * from an exception, splits on whether the location is a file or an HTTP address, and digs out the
 * root cause through SocketReason and Innermost. At adds the location to a finished text. Nothing
 * here keeps state, so the calls need no order.
 */
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Net;

/// <summary>The error texts a request reports, one wording per kind of failure.</summary>
internal static class WebErrors
{
    public static string TimedOut(TimeSpan timeout) =>
        string.Create(CultureInfo.InvariantCulture, $"The request timed out after {timeout.TotalMilliseconds:0} ms");

    /// <summary>
    /// HttpTransport passes the bytes since the limit was last re-armed, not the total: re-armed at
    /// 5000 and stalled at 5300 reads as 300 bytes. Zero also covers a server that never sent its
    /// headers.
    /// </summary>
    public static string Stalled(TimeSpan limit, long bytesInLimit) =>
        bytesInLimit <= 0
            ? string.Create(CultureInfo.InvariantCulture, $"The server sent nothing for {limit.TotalMilliseconds:0} ms; the transfer was given up")
            : string.Create(CultureInfo.InvariantCulture, $"The server sent only {bytesInLimit} bytes in {limit.TotalMilliseconds:0} ms; the transfer was given up");

    /// <summary>
    /// A known length means BodyReader refused the body before reading any of it; null means the
    /// count passed the limit while reading.
    /// </summary>
    public static string TooLarge(long maxBytes, long? announced) =>
        announced is { } length
            ? string.Create(CultureInfo.InvariantCulture, $"The body is larger than the {maxBytes} bytes this request takes ({length} announced); it was not read")
            : string.Create(CultureInfo.InvariantCulture, $"The body grew past the {maxBytes} bytes this request takes; the transfer was given up");

    // The reason phrase and the redirect target are the server's own text: escaped and bounded.
    public static string HttpStatus(HttpStatusCode status, string? reason) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)status} {(string.IsNullOrEmpty(reason) ? status.ToString() : OutsideText.ForLog(reason, 80))}");

    /// <summary>
    /// A Location header may be relative, and OriginalString works for that too, where AbsoluteUri
    /// would throw. The target is null when the answer has no such header.
    /// </summary>
    public static string Redirected(HttpStatusCode status, Uri? target) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)status}: the server redirected to \"{OutsideText.ForLog(target?.OriginalString, 200)}\"; redirects are not followed");

    public static string CutShort(long received, long? expected, string reason) =>
        expected is { } length
            ? string.Create(CultureInfo.InvariantCulture, $"The body was cut short: {received} of {length} bytes arrived ({reason})")
            : string.Create(CultureInfo.InvariantCulture, $"The body was cut short after {received} bytes ({reason})");

    /// <summary>The error with the place it concerns, unless the text names it already: every transfer error names its URL.</summary>
    public static string At(string error, WebLocation location)
    {
        var where = location.ToString();
        // Adding the same location twice is harmless, since the second call finds it in the text.
        // The match is case-sensitive.
        return where.Length == 0 || error.Contains(where, StringComparison.Ordinal) ? error : $"{error} ({where})";
    }

    /// <summary>
    /// Used when a read returns nothing before the length measured at opening is filled, so it
    /// reports a file that shrank; growth goes unnoticed.
    /// </summary>
    public static string FileChanged(string path) => $"Cannot read {path}: the file changed while it was read";

    /// <summary>What went wrong, for an exception a transfer of <paramref name="location"/> threw.</summary>
    public static string Describe(Exception exception, WebLocation location)
    {
        if (location.FilePath is { } path)
        {
            // The last arm also takes FileTransport's own IOException for an oversized file, whose
            // message is worded to follow the colon.
            return exception switch
            {
                FileNotFoundException or DirectoryNotFoundException => $"Cannot read {path}: the file does not exist",
                UnauthorizedAccessException => $"Cannot read {path}: access is denied (or it is a folder)",
                _ => $"Cannot read {path}: {exception.Message}",
            };
        }
        var authority = location.HttpUri?.Authority ?? string.Empty;
        // The arms are tried in order, so the general HttpRequestException must stay below those
        // that test its error code. HttpIOException derives from IOException and needs its own
        // arm.
        return exception switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => $"Cannot resolve the host {location.HttpUri?.Host}",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } e => $"Cannot connect to {authority}: {SocketReason(e)}",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } e => $"Cannot make a secure connection to {authority}: {Innermost(e).Message}",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => $"{authority} closed the connection before the response was complete",
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } e => $"The body was cut short ({e.Message})",
            HttpRequestException e => $"The request to {authority} failed: {Innermost(e).Message}",
            _ => $"The request to {authority} failed: {exception.GetType().Name}: {exception.Message}",
        };
    }

    private static string SocketReason(Exception exception) =>
        Innermost(exception) is SocketException socket
            ? socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.TimedOut => "the connection attempt timed out",
                SocketError.HostUnreachable or SocketError.NetworkUnreachable => "the host is unreachable",
                _ => socket.Message,
            }
            : Innermost(exception).Message;

    /// <summary>
    /// Returns the exception itself when it wraps nothing; of an AggregateException only the first
    /// inner one is followed.
    /// </summary>
    private static Exception Innermost(Exception exception)
    {
        while (exception.InnerException is { } inner) exception = inner;
        return exception;
    }
}
