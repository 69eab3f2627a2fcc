namespace Tidewharf.Platform.Net;

/// <summary>
/// One GET of an http or https URL, a "file://" URL or a plain absolute path, awaited on any thread: for work that
/// runs off the main thread as a whole (a download pipeline that also checks and stores what it fetched), where a
/// <see cref="WebRequest"/>, which reports to the main thread frame by frame, would make each file wait for a frame.
/// Same transfer rules as <see cref="WebRequest"/>: the shared HTTP client, no redirects followed, the stall time-out,
/// a body cut short is an error. Progress is reported on the transfer's thread.
/// </summary>
public static class WebFetch
{
    /// <summary>
    /// The whole answer; every failure comes back as <see cref="WebRequestResult.Error"/> naming the location, except
    /// cancellation through <paramref name="cancel"/>, which throws. Throws <see cref="ArgumentException"/> for a URL
    /// no request can read. <see cref="WebRequestResult.Headers"/> is empty.
    /// </summary>
    public static async Task<WebRequestResult> GetAsync(string url, Action<long, long>? progress, CancellationToken cancel)
    {
        var location = WebLocation.Parse(url);
        TransferProgress report = progress is null ? static (_, _) => { } : (received, expected) => progress(received, expected);
        try
        {
            var outcome = location.FilePath is { } path
                ? FileTransport.Read(path, report, cancel)
                : await HttpTransport.GetAsync(location.HttpUri!, report, cancel).ConfigureAwait(false);
            return new WebRequestResult(outcome.Status, outcome.Body, [], outcome.Error is null ? null : WebErrors.At(outcome.Error, location));
        }
        catch (Exception e) when (!cancel.IsCancellationRequested)
        {
            return WebRequestResult.Failed(WebErrors.At(WebErrors.Describe(e, location), location));
        }
    }
}
