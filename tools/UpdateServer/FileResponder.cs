using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Tidewharf.UpdateServer;

/// <summary>
/// Answers one request: GET or HEAD of a file in the served folder, whole or one byte range, with the injected
/// faults applied in this order: held-back response and latency, failing path, then (while the body is written)
/// chunk delay and cut. Runs on the server's request threads; every request ends with one log entry.
/// </summary>
internal sealed class FileResponder(ServedFolder folder, FaultSettings faults, RequestLog log, CancellationToken stopping)
{
    /// <summary>Body chunk while a chunk delay is in force, so that a slowed body arrives in many small steps.</summary>
    public const int ChunkSize = 64 * 1024;

    /// <summary>Body chunk otherwise: on loopback, 1 MiB writes about doubled what one connection carried with 64 KiB.</summary>
    public const int WriteSize = 1024 * 1024;

    private sealed class Outcome
    {
        public long Bytes;
        public bool Aborted;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var path = DecodedPath(context);
        var range = context.Request.Headers.Range.ToString();
        var outcome = new Outcome();
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await RespondAsync(context, path, range, outcome, cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away (or the server is stopping) while the request was held or its body written.
            outcome.Aborted = true;
        }
        finally
        {
            var status = outcome.Aborted && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            log.Add(new RequestLogEntry(context.Request.Method, path, range.Length == 0 ? "-" : range, status, outcome.Bytes, milliseconds, outcome.Aborted));
        }
    }

    private async Task RespondAsync(HttpContext context, string path, string rangeHeader, Outcome outcome, CancellationToken cancel)
    {
        var request = context.Request;
        var response = context.Response;
        var isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await WriteStatusAsync(response, StatusCodes.Status405MethodNotAllowed, outcome, cancel);
            return;
        }

        var fault = faults.ForRequest(path);
        if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, cancel);
        if (fault.RedirectTo is { } location)
        {
            response.Headers.Location = location;
            await WriteStatusAsync(response, StatusCodes.Status302Found, outcome, cancel);
            return;
        }
        if (fault.FailStatus is { } failStatus)
        {
            await WriteStatusAsync(response, failStatus, outcome, cancel);
            return;
        }

        var resolved = folder.Resolve(path);
        if (resolved.Status != PathStatus.Found)
        {
            var status = resolved.Status == PathStatus.Malformed ? StatusCodes.Status400BadRequest : StatusCodes.Status404NotFound;
            await WriteStatusAsync(response, status, outcome, cancel);
            return;
        }

        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        try
        {
            file = File.OpenHandle(resolved.FullPath!, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await WriteStatusAsync(response, StatusCodes.Status404NotFound, outcome, cancel);
            return;
        }

        using (file)
        {
            var length = RandomAccess.GetLength(file);
            var range = ByteRange.Parse(rangeHeader, length);
            if (range.Outcome == RangeOutcome.Unsatisfiable)
            {
                response.Headers.ContentRange = $"bytes */{length.ToString(CultureInfo.InvariantCulture)}";
                await WriteStatusAsync(response, StatusCodes.Status416RangeNotSatisfiable, outcome, cancel);
                return;
            }
            response.StatusCode = range.Outcome == RangeOutcome.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            if (range.Outcome == RangeOutcome.Partial)
            {
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
            }
            response.ContentLength = range.Length;
            response.ContentType = ContentTypes.For(path);
            response.Headers.AcceptRanges = "bytes";
            response.Headers.LastModified = HeaderUtilities.FormatDate(File.GetLastWriteTimeUtc(resolved.FullPath!));
            if (isHead) return;
            await WriteBodyAsync(context, file, range, fault, outcome, cancel);
        }
    }

    private static async Task WriteBodyAsync(HttpContext context, Microsoft.Win32.SafeHandles.SafeFileHandle file, ByteRange range, RequestFaults fault, Outcome outcome, CancellationToken cancel)
    {
        var body = context.Response.Body;
        var limit = fault.CutAfterBytes ?? long.MaxValue;
        var chunk = fault.ChunkDelay > TimeSpan.Zero ? ChunkSize : WriteSize;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(chunk, Math.Max(range.Length, 1)));
        try
        {
            var offset = range.Start;
            var remaining = range.Length;
            while (remaining > 0)
            {
                var count = (int)Math.Min(Math.Min(chunk, remaining), limit - outcome.Bytes);
                if (count <= 0) break;
                var read = RandomAccess.Read(file, buffer.AsSpan(0, count), offset);
                if (read == 0) break; // the file shrank while being served
                await body.WriteAsync(buffer.AsMemory(0, read), cancel);
                outcome.Bytes += read;
                offset += read;
                remaining -= read;
                if (remaining > 0 && fault.ChunkDelay > TimeSpan.Zero) await Task.Delay(fault.ChunkDelay, cancel);
            }
            if (remaining > 0)
            {
                // Cut short on purpose (or the file shrank). Ending with fewer bytes than announced makes the host
                // close the connection after what was written, so the client reads a short body and then the end.
                await body.FlushAsync(cancel);
                outcome.Aborted = true;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task WriteStatusAsync(HttpResponse response, int status, Outcome outcome, CancellationToken cancel)
    {
        response.StatusCode = status;
        var text = System.Text.Encoding.ASCII.GetBytes($"{status} {Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status)}\n");
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = text.Length;
        if (HttpMethods.IsHead(response.HttpContext.Request.Method)) return;
        await response.Body.WriteAsync(text, cancel);
        outcome.Bytes += text.Length;
    }

    /// <summary>
    /// The request path as the client sent it, percent-escapes decoded ("%2F" too), so that a ".." the host would
    /// quietly fold away is still seen and refused.
    /// </summary>
    private static string DecodedPath(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw) || raw[0] != '/') return context.Request.Path.Value ?? "/";
        var query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        return Uri.UnescapeDataString(raw);
    }
}
