// The fallback of the network time is, by definition, the device's own local clock: DateTime.Now is the point here.
#pragma warning disable RS0030

using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The current time as a web server states it in its "Date" header, in the device's local time zone. Synchronous:
/// the caller's thread waits for the answer, at most <see cref="TimeoutMilliseconds"/>. Never fails: without an
/// answer the device clock's local time is returned.
/// </summary>
public static class NetTimeRequester
{
    public const int TimeoutMilliseconds = 3000;

    /// <summary>The default time source: a file every release on the development update server has (any answer is dated, but an error answer does not count).</summary>
    public const string DefaultTimeSourceUrl = "http://127.0.0.1:8000/hotupdate/res/res_version.bytes";

    /// <summary>Any http(s) URL whose answer to a plain GET carries a "Date" header; the launcher sets it from its settings.</summary>
    public static string TimeSourceUrl { get; set; } = DefaultTimeSourceUrl;

    public static DateTime GetNetDateTime()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Error("没有网络，无法获取网络时间");
            return DateTime.Now;
        }
        try
        {
            // The blocking GET closes its response before it returns; nothing is left to abort or clear here.
            var result = WebRequest.GetBlocking(TimeSourceUrl, TimeSpan.FromMilliseconds(TimeoutMilliseconds));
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
}
