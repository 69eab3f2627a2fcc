/*
 * Checks where NetTimeRequester gets its time: from the Date header of a web answer, or from the
 * device clock when there is no usable one. Some tests use a server with a fixed answer, others
 * the real update server, whose request log shows how often it was asked. The address under test
 * is kept in the static TimeSourceUrl, so each test sets it before the call and Dispose puts the
 * default back. The headless host supplies the network state and collects the log lines.
 */
using Tidewharf.TestSupport;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class NetTimeRequesterTests : IDisposable
{
    private const string Rfc1123 = "Tue, 15 Nov 1994 08:12:31 GMT";
    /// <summary>
    /// Converted with the zone of the machine that runs the test, so the expected value holds in
    /// whatever zone that is.
    /// </summary>
    private static readonly DateTime Rfc1123Local = new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime();

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose()
    {
        // The URL is static and would otherwise carry over into later tests, pointing at a server
        // that has been shut down.
        NetTimeRequester.TimeSourceUrl = NetTimeRequester.DefaultTimeSourceUrl;
        host.Dispose();
    }

    /// <summary>Runs the fetch and checks that it answered with the device clock's local time (read around the call).</summary>
    private static void AssertDeviceClock(Func<DateTime> fetch)
    {
        var before = DateTime.Now;
        var result = fetch();
        var after = DateTime.Now;
        // Comparing two DateTime values ignores their Kind, so a UTC result in a zone without an
        // offset would pass the range check; the kind is therefore checked separately.
        Assert.Equal(DateTimeKind.Local, result.Kind);
        Assert.InRange(result, before, after);
    }

    /// <summary>
    /// The second row sends 2001 first and 1994 last, and 1994 is expected, so position decides and
    /// not the later date. The 301 row shows that a redirect's own Date header is enough.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", new[] { "Date: " + Rfc1123 })]
    [InlineData("HTTP/1.1 204 No Content", new[] { "Date: Mon, 01 Jan 2001 00:00:00 GMT", "Date: " + Rfc1123 })]
    [InlineData("HTTP/1.1 301 Moved Permanently", new[] { "Date: " + Rfc1123 })]
    public void The_Date_header_gives_the_time_in_the_local_zone_and_the_last_one_wins(string status, string[] headers)
    {
        using var server = new CannedHttpServer(status, headers);
        NetTimeRequester.TimeSourceUrl = server.Url;
        var time = NetTimeRequester.GetNetDateTime();
        Assert.Equal(Rfc1123Local, time);
        Assert.Equal(DateTimeKind.Local, time.Kind);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// The 500 and 404 rows carry a valid date, so it is the status that rules them out. Had the
    /// header been used, the result would lie in 1994, far outside the range read around the call.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", new string[0])]
    [InlineData("HTTP/1.1 200 OK", new[] { "Date: not a date" })]
    [InlineData("HTTP/1.1 500 Internal Server Error", new[] { "Date: " + Rfc1123 })]
    [InlineData("HTTP/1.1 404 Not Found", new[] { "Date: " + Rfc1123 })]
    public void Without_a_usable_dated_answer_the_device_clock_is_used_without_a_log_line(string status, string[] headers)
    {
        using var server = new CannedHttpServer(status, headers);
        NetTimeRequester.TimeSourceUrl = server.Url;
        AssertDeviceClock(NetTimeRequester.GetNetDateTime);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>The update server serving a folder with "time.txt", made the time source, and the files named in <paramref name="more"/>.</summary>
    private async Task<UpdateServerHost> ServeTimeSourceAsync(params string[] more)
    {
        // Writes the served files below the host's data folder. Port 0 lets the system pick a free
        // port, so the address is known only after the start. The caller owns the returned server
        // and must dispose it.
        var folder = Path.Combine(host.DataDirectory, "release");
        Directory.CreateDirectory(folder);
        foreach (var file in more.Prepend("time.txt")) await File.WriteAllTextAsync(Path.Combine(folder, file), "now");
        var server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = folder, Port = 0 });
        NetTimeRequester.TimeSourceUrl = server.BaseUrl + "time.txt";
        return server;
    }

    [Fact]
    public async Task The_update_server_serves_as_a_time_source()
    {
        await using var server = await ServeTimeSourceAsync();
        // Its header has whole seconds and the server renews it once a second (a busy machine runs that late too),
        // so the answer lies within the two seconds before the call and the call's end.
        var before = DateTime.Now.AddSeconds(-2);
        var time = NetTimeRequester.GetNetDateTime();
        var after = DateTime.Now;
        Assert.InRange(time, before, after);
        // A header time has whole seconds, whereas the device clock has zero milliseconds only
        // about once in a thousand reads, so this tells the two sources apart.
        Assert.Equal(0, time.Millisecond);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public async Task A_request_started_ahead_is_taken_by_the_next_call_only()
    {
        await using var server = await ServeTimeSourceAsync();
        var before = DateTime.Now.AddSeconds(-2);
        // The delegate tells Prefetch whether there is a network; here it says yes, so the request
        // goes out before the call that needs it.
        NetTimeRequester.Prefetch(() => true);
        var time = NetTimeRequester.GetNetDateTime();
        Assert.InRange(time, before, DateTime.Now);
        Assert.Equal(0, time.Millisecond);
        // A single request for both steps shows that the call took the answer already under way
        // and did not ask again.
        Assert.Single(server.Log.Entries, e => e.Path == "/time.txt");
        // The answer is used once; a later call asks the server itself.
        NetTimeRequester.GetNetDateTime();
        Assert.Equal(2, server.Log.Entries.Count(e => e.Path == "/time.txt"));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// The numbers count requests for time.txt and other.txt. With another URL, each file is asked
    /// for once; without a network ahead, only the call itself asks. With no network at the call,
    /// the request ahead and the later online call make two, and the offline call adds none.
    /// </summary>
    [Theory]
    [InlineData("another url", 1, 1)]
    [InlineData("no network ahead", 1, 0)]
    [InlineData("no network at the call", 2, 0)]
    public async Task A_request_started_ahead_is_not_taken_when_it_does_not_answer_this_call(string why, int timeRequests, int otherRequests)
    {
        await using var server = await ServeTimeSourceAsync("other.txt");
        NetTimeRequester.Prefetch(() => why != "no network ahead");
        if (why == "another url") NetTimeRequester.TimeSourceUrl = server.BaseUrl + "other.txt";
        if (why == "no network at the call")
        {
            // The offline call drops the answer started ahead; the next call asks again.
            host.World.Application.InternetReachability = NetworkReachability.NotReachable;
            AssertDeviceClock(NetTimeRequester.GetNetDateTime);
            host.World.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        Assert.Equal(0, NetTimeRequester.GetNetDateTime().Millisecond);
        // The request started ahead may still reach the server after the call's own.
        int Count(string path) => server.Log.Entries.Count(e => e.Path == path);
        // Waits up to five seconds (50 times 100 ms) for late requests and stops as soon as the
        // expected counts are reached. The exact comparison afterwards also fails on a request too
        // many.
        for (var waited = 0; waited < 50 && (Count("/time.txt") < timeRequests || Count("/other.txt") < otherRequests); waited++) await Task.Delay(100);
        Assert.Equal((timeRequests, otherRequests), (Count("/time.txt"), Count("/other.txt")));
    }

    [Fact]
    public void An_unreachable_server_or_an_unusable_url_falls_back_to_the_device_clock_silently()
    {
        // Nothing listens on this port, so the connection fails without leaving the machine.
        var port = LoopbackPorts.Unused();

        NetTimeRequester.TimeSourceUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
        AssertDeviceClock(NetTimeRequester.GetNetDateTime);
        NetTimeRequester.TimeSourceUrl = "not a url";
        AssertDeviceClock(NetTimeRequester.GetNetDateTime);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Offline_the_device_clock_is_used_and_one_error_is_logged_without_asking_the_network()
    {
        // The server would answer with a date in 1994, so a result close to the present shows that
        // its answer was not used.
        using var server = new CannedHttpServer("HTTP/1.1 200 OK", "Date: " + Rfc1123);
        NetTimeRequester.TimeSourceUrl = server.Url;
        host.World.Application.InternetReachability = NetworkReachability.NotReachable;

        AssertDeviceClock(NetTimeRequester.GetNetDateTime);
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal((LogLevel.Error, "没有网络，无法获取网络时间"), (entry.Level, entry.Message));
    }
}
