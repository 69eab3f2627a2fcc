/*
 * Speaks HTTP/1.1 over a plain TCP socket, because HttpClient would collapse a target such as
 * "/../secret.txt" before sending it. Each call opens its own connection, sends one GET and splits
 * the answer into status and body. One ten-second token bounds connecting, writing and reading
 * together.
 */
using System.Net.Sockets;
using System.Text;

namespace Tidewharf.UpdateServer.Tests;

/// <summary>Sends a request target byte for byte (no client-side path clean-up) and reads the whole answer.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(int port, string target)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, port, bound.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), bound.Token);
        using var answer = new MemoryStream();
        // Returns only when the server closes the connection, which the "Connection: close" header
        // asks for.
        await stream.CopyToAsync(answer, bound.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var statusLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        var body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), body);
    }
}
