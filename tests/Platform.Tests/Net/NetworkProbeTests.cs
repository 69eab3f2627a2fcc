/*
 * Checks how NetworkProbe recognises a server on this machine by its URL, and how ApplicationState
 * answers for reachability with and without a probe set. Nothing here needs a running server.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;

namespace Tidewharf.Platform.Tests.Net;

public sealed class NetworkProbeTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8000/", true)]
    [InlineData("http://localhost:8000/", true)]
    [InlineData("http://[::1]:8000/", true)]
    [InlineData("http://127.3.4.5/", true)]
    [InlineData("http://192.168.1.20:8000/", false)]
    [InlineData("https://updates.example.com/", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void A_server_on_this_machine_is_recognised_by_its_address(string? url, bool loopback) =>
        Assert.Equal(loopback, NetworkProbe.IsLoopback(url));

    [Fact]
    public void A_server_on_this_machine_is_always_reachable_and_a_set_probe_is_asked_at_every_read()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkProbe.Measure("http://127.0.0.1:8000/"));

        var state = new ApplicationState { InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork };
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, state.InternetReachability);
        // Two different answers show that the value is not cached: each read takes the next one
        // from the queue.
        var answers = new Queue<NetworkReachability>([NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork]);
        state.ReachabilityProbe = answers.Dequeue;
        Assert.Equal(NetworkReachability.NotReachable, state.InternetReachability);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, state.InternetReachability);
    }
}
