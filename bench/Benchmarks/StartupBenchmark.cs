using System.Diagnostics;
using System.Globalization;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The launcher program started from the command line with nothing to update: the installed build carries the
/// sample game's script and the update server (in this process, on 127.0.0.1) publishes the same build, so the start
/// checks the tags, loads, verifies and enters the script. Timed from the process start to the moment each milestone
/// line reaches its standard output; the last one, the script's first log line, is written as its <c>Init</c>
/// returns. Run: dotnet run -c Release --project bench/Benchmarks -- startup [repetitions]
/// </summary>
public static class StartupBenchmark
{
    private static readonly (string Label, string Fragment)[] Milestones =
    [
        ("backend running", "Running with the headless backend."),
        ("check started", "[launch] check-started"),
        ("load started", "[launch] load-started"),
        ("game entered", "[launch] game-entered"),
        ("Init returned", "HotFix_Project: start "),
    ];

    public static void Run(int repetitions)
    {
        var root = ReleaseFixture.RepositoryRoot();
        var launcherDll = Path.Combine(root, "src", "Launcher", "bin", "Release", "net10.0", "Tidewharf.Launcher.dll");
        var script = Path.Combine(root, "game", "HotFix_Project", "bin", "Release", "net10.0", "HotFix_Project.dll");
        foreach (var file in new[] { launcherDll, script })
            if (!File.Exists(file)) throw new InvalidOperationException($"{file} is missing; build the solution in Release first.");

        var sample = File.ReadAllBytes(script);
        using var fixture = new ReleaseFixture(static _ => { }, installedScript: sample, newerScript: sample);
        var launcher = Path.Combine(fixture.Root, "launcher");
        ReleaseFixture.CopyFolder(Path.GetDirectoryName(launcherDll)!, launcher);
        ReleaseFixture.CopyFolder(fixture.Streaming, Path.Combine(launcher, "StreamingAssets"));
        var key = Path.Combine(fixture.Root, "signing.public.pem");
        File.WriteAllText(key, fixture.PublicPem);
        var server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = fixture.Release, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"repetitions: {repetitions} (after one warm-up start); processors: {Environment.ProcessorCount}; the script: {sample.Length} bytes");
            var runs = new List<double[]>();
            for (var i = 0; i <= repetitions; i++)
            {
                var data = Path.Combine(fixture.Root, "data-" + i.ToString(CultureInfo.InvariantCulture));
                var times = Start(Path.Combine(launcher, Path.GetFileName(launcherDll)), server.BaseUrl, key, data);
                if (i == 0) continue;
                runs.Add(times);
                Console.WriteLine($"run {i}: " + string.Join(", ", Milestones.Select((m, k) => $"{m.Label} {times[k] * 1e3:F0} ms")));
            }
            Console.WriteLine();
            Console.WriteLine("| from process start to | median (ms) | min (ms) |");
            Console.WriteLine("|---|---|---|");
            for (var k = 0; k < Milestones.Length; k++)
            {
                var values = runs.Select(r => r[k] * 1e3).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {Milestones[k].Label} | {values[values.Length / 2]:F0} | {values[0]:F0} |"));
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>One start in a fresh data folder; the seconds from the process start to each milestone line.</summary>
    private static double[] Start(string launcherDll, string baseUrl, string key, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            launcherDll, "--headless", "--frames", "600", "--data-dir", data, "--download-url", baseUrl,
            "--TimeSourceUrl", baseUrl + GameLaunch.ResVersionPath, "--SigningPublicKey", key,
        }) start.ArgumentList.Add(arg);
        var times = new double[Milestones.Length];
        var seen = 0;
        var done = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The launcher did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || seen >= Milestones.Length) return;
            if (!e.Data.Contains(Milestones[seen].Fragment, StringComparison.Ordinal)) return;
            times[seen++] = clock.Elapsed.TotalSeconds;
            if (seen == Milestones.Length) done.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var reached = done.Wait(TimeSpan.FromSeconds(60));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!reached) throw new InvalidOperationException($"The start reached only {seen} of the {Milestones.Length} milestones.");
        return times;
    }
}
