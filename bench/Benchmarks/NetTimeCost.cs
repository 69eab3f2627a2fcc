using System.Diagnostics;
using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Benchmarks;

/// <summary>
/// What the launch controller's synchronous network-time request costs the first frame: the first request in a
/// process (the HTTP stack's own start-up included, as in a launcher's first frame) and the ones after it, against a
/// time source at <c>url</c>. Run in a fresh process: dotnet run -c Release --project bench/Benchmarks -- nettime URL [repetitions].
/// </summary>
public static class NetTimeCost
{
    public static void Run(string url, int repetitions)
    {
        using var world = new World(new ApplicationState());
        NetTimeRequester.TimeSourceUrl = url;
        var times = new double[repetitions + 1];
        for (var i = 0; i <= repetitions; i++)
        {
            var clock = Stopwatch.StartNew();
            NetTimeRequester.GetNetDateTime();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        var later = times.Skip(1).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"network-time request to {url}: first in the process {times[0]:F1} ms; the {repetitions} after it: median {later[later.Length / 2]:F2} ms, min {later[0]:F2} ms"));
    }
}
