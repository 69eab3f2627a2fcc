using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Net;

/// <summary>
/// One GET of an http or https URL, a "file://" URL or a plain absolute path, read without blocking the main thread.
/// <para>
/// Threading: create, read and dispose a request on the main thread only. The transfer runs on the thread pool;
/// what it learns reaches the request through <see cref="World.Post"/>, so <see cref="AsyncOperation.Progress"/>
/// changes and <see cref="AsyncOperation.IsDone"/> becomes true in a frame's posted-work step, or earlier when the
/// main thread asks through <see cref="Poll"/>, and <see cref="AsyncOperation.Completed"/> runs there, on the main
/// thread. A frame task can wait on a request by
/// yielding it. Progress is the bytes received over the announced length; it stays 0 while no length is known.
/// </para>
/// <para>
/// When it is done, exactly one of two holds: <see cref="Error"/> is null and <see cref="Bytes"/> is the whole body,
/// or <see cref="Error"/> says what failed (a missing file, a refused or failed connection, the time-out, an HTTP
/// status of 400 or more, a body cut short). After an HTTP status error the body is the server's error page;
/// after any other failure it is empty. <see cref="Dispose"/> cancels a transfer still running; the request is then
/// never done and runs no callback.
/// </para>
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private readonly World world;
    private readonly WebLocation location;
    // Cancelled by Dispose. Not disposed itself: the transfer may still be reading its token, and a source without
    // a timer holds nothing that needs releasing.
    private readonly CancellationTokenSource cancel = new();
    private readonly Action refreshProgress;
    private readonly bool readsBundle;
    private long maxBytes = long.MaxValue;
    private long receivedBytes;
    private long expectedBytes = -1;
    private int progressQueued;
    private byte[]? body;
    private string? text;
    private Assets.AssetBundle? bundle;
    private Assets.BundleFile? bundleFile;
    private bool bundleFailed;
    private bool transferFinished;
    private TransferOutcome? finishedOutcome;
    private bool disposed;

    private WebRequest(World world, string url, WebLocation location, TimeSpan? timeout, bool readsBundle)
    {
        this.world = world;
        this.location = location;
        this.readsBundle = readsBundle;
        Url = url;
        Timeout = timeout;
        refreshProgress = RefreshProgress;
    }

    /// <summary>
    /// True once the transfer has ended on its own thread (any thread may read it); the result reaches the request in
    /// the next posted-work step or <see cref="Poll"/>, when <see cref="AsyncOperation.IsDone"/> becomes true.
    /// </summary>
    public bool IsTransferFinished => Volatile.Read(ref transferFinished);

    /// <summary>
    /// On the main thread: when the transfer has ended, takes its result now rather than in the posted-work step (so a
    /// caller that polls in its tick sees the end one frame sooner); returns <see cref="AsyncOperation.IsDone"/>.
    /// </summary>
    public bool Poll()
    {
        if (!IsDone && Volatile.Read(ref transferFinished)) Deliver();
        return IsDone;
    }

    /// <summary>The location as it was given.</summary>
    public string Url { get; }

    /// <summary>The most the whole transfer may take; null for no limit (connecting still gives up after 15 s).</summary>
    public TimeSpan? Timeout { get; }

    /// <summary>The HTTP status once done; 0 for files and when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Body bytes received so far (read on the main thread, it may run ahead of <see cref="AsyncOperation.Progress"/>).</summary>
    public long ReceivedBytes => body?.Length ?? Volatile.Read(ref receivedBytes);

    /// <summary>The body's announced length; −1 while unknown (before the answer, or when the server names none).</summary>
    public long ContentLength => Volatile.Read(ref expectedBytes);

    /// <summary>The body; empty until done. The array is the request's own: read it, do not change it.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return body ?? [];
        }
    }

    /// <summary>
    /// The body decoded as an asset bundle on first read and kept; null before the request is done, after an error,
    /// or when the body is not a valid bundle (that failure is logged once, with the reason).
    /// </summary>
    public Assets.AssetBundle? AssetBundle
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (bundle is not null || bundleFailed || body is null || Error is not null) return bundle;
            var file = bundleFile;
            bundleFile = null;
            try
            {
                bundle = file is null ? Assets.AssetBundle.Decode(body, BundleName()) : Assets.AssetBundle.Decode(file, BundleName());
            }
            catch (Assets.AssetBundleFormatException e)
            {
                bundleFailed = true;
                Log.Error($"{Url} is not a usable asset bundle: {e.Message}");
            }
            finally
            {
                // Gives the buffer back unless the bundle took it.
                file?.Dispose();
            }
            return bundle;
        }
    }

    /// <summary>The body as text (UTF-8 unless a byte-order mark says otherwise; the mark is dropped); empty until done.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (body is null) return string.Empty;
            return text ??= WebText.Decode(body);
        }
    }

    /// <summary>Null until done and after success; otherwise what failed.</summary>
    public string? Error { get; private set; }

    /// <summary>True once done when the body was longer than <see cref="GetAtMost"/> allowed (<see cref="Error"/> says so too).</summary>
    public bool BodyOverLimit { get; private set; }

    public bool IsDisposed => disposed;

    /// <summary>
    /// Starts a GET of <paramref name="url"/> in the current world. Throws <see cref="ArgumentException"/> when
    /// <paramref name="url"/> names no location a request can read (empty, relative, another scheme); every other
    /// failure is reported through <see cref="Error"/>.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => Start(url, timeout, readsBundle: false, long.MaxValue);

    /// <summary>
    /// As <see cref="Get"/>, for an answer that is small by nature (a version tag, a descriptor): an http or https body
    /// longer than <paramref name="maxBytes"/> fails the request as soon as its length is announced or reached, and
    /// is not kept in memory.
    /// </summary>
    public static WebRequest GetAtMost(string url, long maxBytes, TimeSpan? timeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        return Start(url, timeout, readsBundle: false, maxBytes);
    }

    /// <summary>
    /// Starts a GET whose result is read as an asset bundle (<see cref="AssetBundle"/>). A local file is read straight
    /// into a pooled buffer and checksummed on the transfer thread; the bundle returns the buffer when it is unloaded,
    /// so loading allocates no file-sized array. Such a request keeps no body: <see cref="Bytes"/> and
    /// <see cref="Text"/> stay empty. An http or https body is received and decoded as <see cref="Get"/> does.
    /// </summary>
    public static WebRequest GetAssetBundle(string url, TimeSpan? timeout = null) => Start(url, timeout, readsBundle: true, long.MaxValue);

    private static WebRequest Start(string url, TimeSpan? timeout, bool readsBundle, long maxBytes)
    {
        var location = WebLocation.Parse(url);
        if (timeout is { } limit && limit != System.Threading.Timeout.InfiniteTimeSpan && (limit <= TimeSpan.Zero || limit.TotalMilliseconds > int.MaxValue))
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out must be positive and under 24 days (or null for none).");
        }
        var request = new WebRequest(World.Current, url, location, timeout == System.Threading.Timeout.InfiniteTimeSpan ? null : timeout, readsBundle) { maxBytes = maxBytes };
        var token = request.cancel.Token;
        _ = Task.Run(() => request.TransferAsync(token), CancellationToken.None);
        return request;
    }

    /// <summary>
    /// Sends a GET of an http or https URL and waits on the calling thread for the whole answer, at most
    /// <paramref name="timeout"/>. Every failure, the time-out included, comes back as <see cref="WebRequestResult.Error"/>.
    /// </summary>
    public static WebRequestResult GetBlocking(string url, TimeSpan timeout)
    {
        var location = WebLocation.Parse(url);
        if (location.IsFile) throw new ArgumentException($"A blocking GET needs an http or https URL, not \"{url}\".", nameof(url));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        var result = HttpTransport.GetBlocking(location, timeout);
        return result.Error is null ? result : result.WithError(WebErrors.At(result.Error, location));
    }

    /// <summary>Releases the body; cancels the transfer if it still runs. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        body = null;
        text = null;
        cancel.Cancel();
        Interlocked.Exchange(ref finishedOutcome, null)?.Bundle?.Dispose();
        bundleFile?.Dispose();
        bundleFile = null;
    }

    /// <summary>Runs on the thread pool; never throws, so no task exception is ever left unobserved.</summary>
    private async Task TransferAsync(CancellationToken disposedToken)
    {
        using var deadline = Timeout is { } limit ? new CancellationTokenSource(limit) : null;
        using var linked = deadline is null ? null : CancellationTokenSource.CreateLinkedTokenSource(disposedToken, deadline.Token);
        var token = linked?.Token ?? disposedToken;
        TransferOutcome outcome;
        try
        {
            outcome = location.FilePath is { } path
                ? readsBundle ? FileTransport.ReadBundle(path, ReportProgress, token) : FileTransport.Read(path, ReportProgress, token)
                : await HttpTransport.GetAsync(location.HttpUri!, ReportProgress, token, maxBytes).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody is waiting for a disposed request.
            if (disposedToken.IsCancellationRequested) return;
            outcome = deadline?.IsCancellationRequested == true
                ? TransferOutcome.Failed(WebErrors.TimedOut(Timeout!.Value))
                : TransferOutcome.Failed(WebErrors.Describe(e, location));
        }
        if (disposedToken.IsCancellationRequested)
        {
            outcome.Bundle?.Dispose();
            return;
        }
        Volatile.Write(ref finishedOutcome, outcome);
        Volatile.Write(ref transferFinished, true);
        world.Post(Deliver);
    }

    /// <summary>On the main thread: applies the ended transfer's result once, whichever of the posted step and <see cref="Poll"/> comes first.</summary>
    private void Deliver()
    {
        if (Interlocked.Exchange(ref finishedOutcome, null) is { } outcome) Complete(outcome);
    }

    /// <summary>On the transfer's thread: records the counts and asks the main thread to refresh, once per frame at most.</summary>
    private void ReportProgress(long received, long expected)
    {
        Volatile.Write(ref expectedBytes, expected);
        Volatile.Write(ref receivedBytes, received);
        if (Interlocked.Exchange(ref progressQueued, 1) == 0) world.Post(refreshProgress);
    }

    private void RefreshProgress()
    {
        Volatile.Write(ref progressQueued, 0);
        if (disposed || IsDone) return;
        var expected = Volatile.Read(ref expectedBytes);
        var received = Volatile.Read(ref receivedBytes);
        if (expected > 0) Progress = (float)Math.Min(1.0, (double)received / expected);
    }

    private void Complete(TransferOutcome outcome)
    {
        if (disposed)
        {
            outcome.Bundle?.Dispose();
            return;
        }
        StatusCode = outcome.Status;
        body = outcome.Body;
        bundleFile = outcome.Bundle;
        Error = outcome.Error is null ? null : WebErrors.At(outcome.Error, location);
        BodyOverLimit = outcome.OverLimit;
        Finish();
    }

    private string BundleName()
    {
        var path = Url.Replace('\\', '/');
        var query = path.IndexOfAny(['?', '#']);
        if (query >= 0) path = path[..query];
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
