using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tidewharf.Platform.Raylib;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The launcher program started from the command line with nothing to update: the installed build carries the
/// sample game's script and the update server (in this process, on 127.0.0.1) publishes the same build, so the start
/// checks the tags, loads, verifies and enters the script. Timed from the process start to the moment each milestone
/// line reaches its standard output; the last one, the script's first log line, is written as its <c>Init</c>
/// returns. Two builds of the launcher side by side: the Release build (every method compiled by the JIT) and the
/// published one that ./play runs (host assemblies precompiled, scripts/publish-launcher). Each starts headless and,
/// when a display is there, with its window, next to a bare window program (bench/BareWindow) as the reference for
/// the first frame. The kinds of start take turns within each repetition, so a slower spell of the machine falls on
/// all of them. Run: dotnet run -c Release --project bench/Benchmarks -- startup [repetitions] [baseline] (under
/// xvfb-run -a for the window rows); baseline is a folder that scripts/publish-launcher filled from another commit,
/// whose window start then takes its turn right after this build's, for a before-and-after in the same run.
/// </summary>
public static class StartupBenchmark
{
    // The launch's own milestones, after the first one of each kind of start.
    private static readonly (string Label, string Fragment)[] LaunchMilestones =
    [
        ("check started", "[launch] check-started"),
        ("load started", "[launch] load-started"),
        ("game entered", "[launch] game-entered"),
        ("Init returned", "HotFix_Project: the service road is open"),
    ];

    private static readonly (string Label, string Fragment)[] HeadlessMilestones = [("backend running", "Running with the headless backend."), .. LaunchMilestones];

    private static readonly (string Label, string Fragment)[] WindowMilestones = [("first window frame", RaylibBackend.FirstFrameShown), .. LaunchMilestones];

    private static readonly (string Label, string Fragment)[] BareMilestones = [("first window frame", "bare window: first frame shown")];

    /// <summary>The start-up compile profile's name in the data folder's cache, as the launcher writes and reads it.</summary>
    private const string ProfileFileName = "launcher-start.jitprofile";

    private static readonly Regex JitLine = new(@"JIT so far: (\d+) methods in (\d+) ms(?:; on the window's thread: (\d+) methods in (\d+) ms)?", RegexOptions.CultureInvariant);

    private sealed record Kind(string Label, string Program, string[] Arguments, (string Label, string Fragment)[] Milestones, bool SeedProfile = false)
    {
        /// <summary>The start-up compile profile the warm-up start of this kind left, given to each later start's fresh data folder.</summary>
        public string? Profile { get; set; }

        public List<double[]> Runs { get; } = [];

        public List<(int Methods, int Milliseconds, int? WindowMethods, int? WindowMilliseconds)> Jit { get; } = [];
    }

    public static void Run(int repetitions, string? baseline = null)
    {
        if (baseline is not null && !File.Exists(Path.Combine(baseline, "Tidewharf.Launcher.dll")))
            throw new InvalidOperationException($"{baseline} holds no published launcher (Tidewharf.Launcher.dll); fill it with scripts/publish-launcher.");
        var root = ReleaseFixture.RepositoryRoot();
        var launcherDll = Path.Combine(root, "src", "Launcher", "bin", "Release", "net10.0", "Tidewharf.Launcher.dll");
        var bareDll = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "Tidewharf.BareWindow.dll");
        var script = Path.Combine(root, "game", "HotFix_Project", "bin", "Release", "net10.0", "HotFix_Project.dll");
        foreach (var file in new[] { launcherDll, bareDll, script })
            if (!File.Exists(file)) throw new InvalidOperationException($"{file} is missing; build the solution in Release first.");

        var sample = File.ReadAllBytes(script);
        using var fixture = new ReleaseFixture(static _ => { }, installedScript: sample, newerScript: sample);
        var jitLauncher = Path.Combine(fixture.Root, "launcher-jit");
        ReleaseFixture.CopyFolder(Path.GetDirectoryName(launcherDll)!, jitLauncher);
        var precompiledLauncher = Path.Combine(fixture.Root, "launcher-published");
        Publish(root, precompiledLauncher);
        var baselineLauncher = Path.Combine(fixture.Root, "launcher-baseline");
        if (baseline is not null) ReleaseFixture.CopyFolder(baseline, baselineLauncher);
        foreach (var folder in baseline is null ? new[] { jitLauncher, precompiledLauncher } : [jitLauncher, precompiledLauncher, baselineLauncher])
            ReleaseFixture.CopyFolder(fixture.Streaming, Path.Combine(folder, "StreamingAssets"));
        var key = Path.Combine(fixture.Root, "signing.public.pem");
        File.WriteAllText(key, fixture.PublicPem);
        var server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = fixture.Release, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            var display = RaylibBackend.DisplayAvailable();
            string[] Launch(bool headless) =>
            [
                .. headless ? new[] { "--headless" } : [],
                "--frames", "600", "--download-url", server.BaseUrl,
                "--TimeSourceUrl", server.BaseUrl + GameLaunch.ResVersionPath, "--SigningPublicKey", key,
            ];
            var kinds = new List<Kind>
            {
                new("headless, JIT build", Path.Combine(jitLauncher, "Tidewharf.Launcher.dll"), Launch(true), HeadlessMilestones),
                new("headless, published (precompiled)", Path.Combine(precompiledLauncher, "Tidewharf.Launcher.dll"), Launch(true), HeadlessMilestones),
            };
            if (display)
            {
                kinds.Insert(0, new Kind("bare window program", bareDll, [], BareMilestones));
                kinds.Add(new("window, JIT build", Path.Combine(jitLauncher, "Tidewharf.Launcher.dll"), Launch(false), WindowMilestones));
                kinds.Add(new("window, published (precompiled)", Path.Combine(precompiledLauncher, "Tidewharf.Launcher.dll"), Launch(false), WindowMilestones));
                if (baseline is not null)
                    kinds.Add(new("window, baseline published", Path.Combine(baselineLauncher, "Tidewharf.Launcher.dll"), Launch(false), WindowMilestones));
                // A later start: a fresh data folder but for the start-up compile profile an earlier start recorded.
                kinds.Add(new("window, published, earlier start's profile", Path.Combine(precompiledLauncher, "Tidewharf.Launcher.dll"), Launch(false), WindowMilestones, SeedProfile: true));
            }
            Console.WriteLine($"repetitions: {repetitions} of each kind (after one warm-up start each); processors: {Environment.ProcessorCount}; the script: {sample.Length} bytes");
            if (!display) Console.WriteLine("No display: the window rows and the bare window are left out (run under xvfb-run -a for them).");
            for (var i = 0; i <= repetitions; i++)
            {
                foreach (var (kind, number) in kinds.Select((k, n) => (k, n)))
                {
                    var data = Path.Combine(fixture.Root, string.Create(CultureInfo.InvariantCulture, $"data-{number}-{i}"));
                    Directory.CreateDirectory(data);
                    if (kind.Profile is { } profile)
                    {
                        Directory.CreateDirectory(Path.Combine(data, "cache"));
                        // Under the name the launcher reads (the kept copy is named "recorded-…", which no start would find).
                        File.Copy(profile, Path.Combine(data, "cache", ProfileFileName));
                    }
                    var (times, jit) = Start(kind, data, letItEnd: kind.SeedProfile && kind.Profile is null);
                    if (kind.SeedProfile && kind.Profile is null)
                    {
                        var recorded = Path.Combine(data, "cache", ProfileFileName);
                        if (!File.Exists(recorded)) throw new InvalidOperationException($"the warm-up start left no start-up profile at {recorded}");
                        kind.Profile = Path.Combine(fixture.Root, "recorded-" + Path.GetFileName(recorded));
                        File.Copy(recorded, kind.Profile);
                        Console.WriteLine($"start-up profile recorded by the warm-up start: {new FileInfo(recorded).Length} bytes");
                    }
                    if (i == 0) continue;
                    kind.Runs.Add(times);
                    if (jit is { } figures) kind.Jit.Add(figures);
                }
                if (i > 0) Console.WriteLine($"run {i} done");
            }
            Report(kinds);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Publish(string root, string folder)
    {
        var start = new ProcessStartInfo(Path.Combine(root, "scripts", "publish-launcher")) { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("scripts/publish-launcher did not start.");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"scripts/publish-launcher failed with exit code {process.ExitCode}.");
    }

    private static void Report(List<Kind> kinds)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
        }

        var bare = kinds.FirstOrDefault(k => k.Milestones == BareMilestones);
        var bareFirst = bare is null ? double.NaN : Median(bare.Runs.Select(r => r[0] * 1e3));
        Console.WriteLine();
        Console.WriteLine("| start | from process start to | median (ms) | min (ms) | × bare window (median) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var kind in kinds)
        {
            for (var k = 0; k < kind.Milestones.Length; k++)
            {
                var values = kind.Runs.Select(r => r[k] * 1e3).ToArray();
                var median = Median(values);
                var ratio = double.IsNaN(bareFirst) ? "-" : (median / bareFirst).ToString("F2", CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {kind.Label} | {kind.Milestones[k].Label} | {median:F0} | {values.Min():F0} | {ratio} |"));
            }
        }
        Console.WriteLine();
        Console.WriteLine("| start | methods compiled by the JIT before the first frame (median) | JIT time before the first frame (median, ms) | of them on the window's thread: methods | ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var kind in kinds.Where(k => k.Jit.Count > 0))
        {
            var window = kind.Jit.Where(j => j.WindowMethods is not null).ToArray();
            var (methods, milliseconds) = window.Length == 0 ? ("-", "-") : (
                Median(window.Select(j => (double)j.WindowMethods!.Value)).ToString("F0", CultureInfo.InvariantCulture),
                Median(window.Select(j => (double)j.WindowMilliseconds!.Value)).ToString("F0", CultureInfo.InvariantCulture));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {kind.Label} | {Median(kind.Jit.Select(j => (double)j.Methods)):F0} | {Median(kind.Jit.Select(j => (double)j.Milliseconds)):F0} | {methods} | {milliseconds} |"));
        }
    }

    /// <summary>
    /// One start in a fresh data folder; the seconds from the process start to each milestone line, and the JIT figures
    /// of the first frame when it reports them. The start is ended after its last milestone, unless
    /// <paramref name="letItEnd"/>: then it runs its frames and stops by itself (as a player's start ends, so that
    /// what it writes on the way out is written).
    /// </summary>
    private static (double[] Times, (int, int, int?, int?)? Jit) Start(Kind kind, string data, bool letItEnd = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(kind.Program);
        if (kind.Milestones != BareMilestones)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }
        foreach (var arg in kind.Arguments) start.ArgumentList.Add(arg);
        var milestones = kind.Milestones;
        var times = new double[milestones.Length];
        (int, int, int?, int?)? jit = null;
        var seen = 0;
        var done = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{kind.Program} did not start.");
        // Milestones may come in any order (the check can start before the first frame is drawn); each counts once.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var now = clock.Elapsed.TotalSeconds;
            for (var k = 0; k < milestones.Length; k++)
            {
                if (times[k] > 0 || !e.Data.Contains(milestones[k].Fragment, StringComparison.Ordinal)) continue;
                times[k] = now;
                if (JitLine.Match(e.Data) is { Success: true } match)
                {
                    static int? Number(Group group) => group.Success ? int.Parse(group.Value, CultureInfo.InvariantCulture) : null;
                    jit = (Number(match.Groups[1])!.Value, Number(match.Groups[2])!.Value, Number(match.Groups[3]), Number(match.Groups[4]));
                }
                if (++seen == milestones.Length) done.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var reached = done.Wait(TimeSpan.FromSeconds(60));
        if (reached && letItEnd) process.WaitForExit(TimeSpan.FromSeconds(60));
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!reached)
        {
            var missing = string.Join(", ", milestones.Where((_, k) => times[k] == 0).Select(m => $"\"{m.Fragment}\""));
            throw new InvalidOperationException($"{kind.Label}: the start reached only {seen} of the {milestones.Length} milestones (no line with {missing}).");
        }
        return (times, jit);
    }
}
