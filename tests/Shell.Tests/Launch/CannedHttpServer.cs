/*
 * Serves one fixed response over loopback for tests of HTTP clients. The constructor builds the
 * response bytes, starts listening and launches the accept loop, which reads each request's head,
 * writes the bytes and closes the connection until Dispose cancels it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// A one-connection-at-a-time HTTP server on 127.0.0.1 that answers every request with the same raw status line and
/// headers, so that tests control exactly which headers arrive (a real server always adds its own "Date").
/// </summary>
internal sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start, so Url
    /// is built after that call.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;

    public CannedHttpServer(string statusLine, params string[] headers)
    {
        var response = new StringBuilder(statusLine).Append("\r\n");
        foreach (var header in headers) response.Append(header).Append("\r\n");
        // The length 2 matches the body "ok" and has to change with it.
        response.Append("Content-Length: 2\r\nConnection: close\r\n\r\nok");
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        serving = ServeAsync(Encoding.ASCII.GetBytes(response.ToString()));
    }

    public string Url { get; }

    private async Task ServeAsync(byte[] response)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // The request head is consumed before answering, since closing a socket with
                // unread input can reset the connection and lose the response.
                await ReadRequestHeadAsync(stream);
                await stream.WriteAsync(response, stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (IOException) { }
    }

    private async Task ReadRequestHeadAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        while (seen.Count < 64 * 1024)
        {
            var read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0) return;
            seen.AddRange(buffer.AsSpan(0, read));
            // The text gathered so far is searched, not just the latest read, because the blank
            // line may be split across two reads.
            if (Encoding.ASCII.GetString(seen.ToArray()).Contains("\r\n\r\n", StringComparison.Ordinal)) return;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // The loop uses the token source, so it is given up to five seconds to finish before the
        // source is disposed.
        try { serving.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
