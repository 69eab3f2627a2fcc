using System.Net;
using System.Net.Sockets;

namespace Tidewharf.TestSupport;

/// <summary>Ports on 127.0.0.1 for tests that need a refused connection.</summary>
public static class LoopbackPorts
{
    /// <summary>A port that was free a moment ago and that nothing listens on now.</summary>
    public static int Unused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
