using System.Net;
using System.Net.NetworkInformation;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Net;

/// <summary>
/// Reachability measured on the machine: reachable through a local network while any interface other than the
/// loopback is up, and also when the server asked for is on this machine itself (a loopback address or
/// "localhost"), which needs no interface; not reachable otherwise, or when the interfaces cannot be listed.
/// A wireless carrier is not told apart from any other network here.
/// </summary>
public static class NetworkProbe
{
    public static NetworkReachability Measure(string? serverUrl)
    {
        if (IsLoopback(serverUrl)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            foreach (var item in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (item.OperationalStatus == OperationalStatus.Up && item.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>True when <paramref name="url"/> is an absolute URL whose host is this machine.</summary>
    public static bool IsLoopback(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
