using System.Net;
using System.Net.Http;

namespace Tidewharf.Platform.Net;

/// <summary>
/// The one HTTP client every request shares, so connections to a server are pooled and reused across requests.
/// Bodies are taken as sent (no automatic decompression), so progress counts the bytes the Content-Length names.
/// Redirects are never followed: an answer of 300 to 399 is a failure that names the status and where it pointed,
/// so a file is only ever read from the host it was asked of.
/// </summary>
internal static class HttpTransport
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    public static HttpClient Client { get; } = CreateClient();

    /// <summary>
    /// How long a transfer may go without the server sending anything (no headers yet, or no body bytes since the
    /// last ones) before it fails; a stalled server then ends the request with an error instead of holding it forever.
    /// </summary>
    internal static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// What the body must bring within each <see cref="StallTimeout"/> (or its end, if that is less): a server that
    /// trickles a byte now and then is never silent for long, but must not hold a transfer forever either.
    /// </summary>
    internal const int MinimumProgressBytes = 1024;

    /// <summary>One GET; a body longer than <paramref name="maxBytes"/> fails without being kept (see <see cref="BodyReader.ReadAsync"/>).</summary>
    public static async Task<TransferOutcome> GetAsync(Uri uri, TransferProgress progress, CancellationToken cancel, long maxBytes = long.MaxValue)
    {
        var stallLimit = StallTimeout;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(stallLimit);
        long armedAt = 0, latest = 0;
        void Watched(long received, long expected)
        {
            latest = received;
            // The headers re-arm the limit; after them only a good piece of the body (or its end) does.
            if (received == 0 || received - armedAt >= MinimumProgressBytes || received == expected)
            {
                armedAt = received;
                stall.CancelAfter(stallLimit);
            }
            progress(received, expected);
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            Watched(0, length ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var read = await BodyReader.ReadAsync(stream, length, Watched, stall.Token, maxBytes).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (read.OverLimit) return TransferOutcome.Failed(WebErrors.TooLarge(maxBytes, length), status) with { OverLimit = true };
            if (read.CutShortReason is { } reason) return TransferOutcome.Failed(WebErrors.CutShort(read.Received, length, reason), status);
            return new TransferOutcome(status, read.Body, StatusError(response));
        }
        catch (Exception) when (stall.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return TransferOutcome.Failed(WebErrors.Stalled(stallLimit, latest - armedAt));
        }
    }

    /// <summary>Sends a GET and reads the whole answer on the calling thread, giving up after <paramref name="timeout"/>.</summary>
    public static WebRequestResult GetBlocking(WebLocation location, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, location.HttpUri);
            using var response = Client.Send(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var (name, values) in response.Headers.NonValidated)
            {
                foreach (var value in values) headers.Add(new(name, value));
            }
            foreach (var (name, values) in response.Content.Headers.NonValidated)
            {
                foreach (var value in values) headers.Add(new(name, value));
            }
            using var buffered = new MemoryStream();
            response.Content.ReadAsStream(deadline.Token).CopyTo(buffered);
            // Only the headers of this answer are wanted here (nothing is followed either way), so a redirect is no error.
            var status = (int)response.StatusCode;
            var error = status >= 400 ? WebErrors.HttpStatus(response.StatusCode, response.ReasonPhrase) : null;
            return new WebRequestResult(status, buffered.ToArray(), headers, error);
        }
        catch (Exception) when (deadline.IsCancellationRequested)
        {
            return WebRequestResult.Failed(WebErrors.TimedOut(timeout));
        }
        catch (Exception e)
        {
            return WebRequestResult.Failed(WebErrors.Describe(e, location));
        }
    }

    /// <summary>Null for a 1xx or 2xx answer; the failure for a redirect (not followed) or an error status.</summary>
    private static string? StatusError(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (status is >= 300 and < 400) return WebErrors.Redirected(response.StatusCode, response.Headers.Location);
        return status >= 400 ? WebErrors.HttpStatus(response.StatusCode, response.ReasonPhrase) : null;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = false,
            ConnectTimeout = ConnectTimeout,
            // Pooled connections are reused while busy and renewed now and then so that DNS changes are seen.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request sets its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tidewharf/1.0");
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
