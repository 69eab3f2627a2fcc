// The fallback of the network time is, by definition, the device's own local clock: DateTime.Now is the point here.
// The request is synchronous by definition too, so taking a request started ahead waits for it (within the same bound).
#pragma warning disable RS0030

using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The current time as a web server states it in its "Date" header, in the device's local time zone. Synchronous:
/// the caller's thread waits for the answer, at most <see cref="TimeoutMilliseconds"/>. Never fails: without an
/// answer the device clock's local time is returned. The launcher starts the request ahead on a background thread
/// (<see cref="Prefetch"/>) while the window opens; the next <see cref="GetNetDateTime"/> takes that answer instead of
/// asking again, so the first frame does not wait for the network and the HTTP stack's first use.
/// </summary>
public static class NetTimeRequester
{
    public const int TimeoutMilliseconds = 3000;

    /// <summary>The default time source: a file every release on the development update server has (any answer is dated, but an error answer does not count).</summary>
    public const string DefaultTimeSourceUrl = "http://127.0.0.1:8000/hotupdate/res/res_version.bytes";

    /// <summary>Any http(s) URL whose answer to a plain GET carries a "Date" header; the launcher sets it from its settings.</summary>
    public static string TimeSourceUrl { get; set; } = DefaultTimeSourceUrl;

    private static Ahead? ahead;

    /// <summary>
    /// Starts the request for <see cref="TimeSourceUrl"/> on a background thread, when <paramref name="reachable"/>
    /// (asked on that thread) says the network is there; the next <see cref="GetNetDateTime"/> for the same URL takes
    /// its answer. Its time-out counts from here, so the taker never waits longer than a request of its own would.
    /// The answer is the time the server answered at, a few hundred milliseconds before it is taken; the "Date"
    /// header is whole seconds anyway.
    /// </summary>
    public static void Prefetch(Func<bool> reachable)
    {
        ArgumentNullException.ThrowIfNull(reachable);
        var url = TimeSourceUrl;
        Volatile.Write(ref ahead, new Ahead(url, Task.Run(() => reachable() ? Fetch(url) : null)));
    }

    public static DateTime GetNetDateTime()
    {
        // A request started ahead is taken once, by the first call after it, whatever that call finds.
        var started = Interlocked.Exchange(ref ahead, null);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Error("没有网络，无法获取网络时间");
            return DateTime.Now;
        }
        try
        {
            // The blocking GET closes its response before it returns; nothing is left to abort or clear here.
            var result = started is { } early && early.Url == TimeSourceUrl && early.Answer.Wait(TimeoutMilliseconds) && early.Answer.Result is { } answered
                ? answered
                : Fetch(TimeSourceUrl);
            if (result.Error is not null) return DateTime.Now;
            var value = string.Empty;
            foreach (var (name, headerValue) in result.Headers)
            {
                if (string.Equals(name, "Date", StringComparison.Ordinal)) value = headerValue;
            }
            return DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
                ? date.LocalDateTime
                : DateTime.Now;
        }
        catch (Exception)
        {
            // A time source URL that is not an http(s) URL: the device clock, as for any other failure.
            return DateTime.Now;
        }
    }

    private static WebRequestResult Fetch(string url) => WebRequest.GetBlocking(url, TimeSpan.FromMilliseconds(TimeoutMilliseconds));

    /// <summary>A request started ahead: for which URL, and its answer (null when the network was not there).</summary>
    private sealed record Ahead(string Url, Task<WebRequestResult?> Answer);
}
