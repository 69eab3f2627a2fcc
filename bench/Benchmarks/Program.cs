/*
 * Sends the process to one measuring run chosen by the first argument, matched exactly and
 * case-sensitively, and returns when that run ends. Arguments after the name are positional: one
 * left out takes the default written at the call, and a count that is not an integer makes
 * int.Parse throw. Anything unmatched goes with the whole argument array to BenchmarkDotNet's
 * switcher, which handles the attribute-based benchmarks of this assembly.
 */
using BenchmarkDotNet.Running;

namespace Tidewharf.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render")
        {
            RenderComparison.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }
        if (args.Length > 0 && args[0] == "road")
        {
            RoadWorldWindowRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }
        if (args.Length > 0 && args[0] == "tycoon")
        {
            // The two flags are looked for from the fourth argument on, in either order, so both
            // numbers must come first: "tycoon 8 2 boost" works, while "tycoon boost" fails
            // parsing "boost" as a number.
            TycoonFrameRun.Run(
                args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8,
                args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2,
                args.Skip(3).Contains("types"),
                args.Skip(3).Contains("boost"));
            return;
        }
        if (args.Length > 0 && args[0] == "update")
        {
            UpdateBenchmark.Run(
                args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5,
                args.Length > 2 ? [.. args[2].Split(',').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture))] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "update-parallel")
        {
            ParallelUpdateRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : "small,large");
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            StartupBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "bundle-memory")
        {
            BundleMemoryRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100);
            return;
        }
        // Needs two arguments because the URL has no default; a lone "nettime" falls through to
        // the switcher below.
        if (args.Length > 1 && args[0] == "nettime")
        {
            NetTimeCost.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
