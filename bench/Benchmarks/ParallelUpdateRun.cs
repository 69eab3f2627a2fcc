using System.Diagnostics;
using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The parallel pipeline alone against curl with five transfers in flight, in turns within each repetition: a
/// headless start with frames paced at 60 a second (as the window runs them) from the "yes" answer to the game's
/// entry, then curl fetching the same files (to /dev/null, and again into files on the same disk followed by a flush
/// of that file system, the reference that keeps what it fetched). Every repetition is printed, with the ratio against the curl run of the
/// same repetition, the frames spent in the download and after it, and the longest frame of the download. The last
/// repetition also prints where its frames went: the launch lines logged in each frame from the answer on.
/// Run: dotnet run -c Release --project bench/Benchmarks -- update-parallel [repetitions] [cases: small,large]
/// </summary>
public static class ParallelUpdateRun
{
    public static void Run(int repetitions, string cases)
    {
        Console.WriteLine($"repetitions: {repetitions} (after one warm-up of each); processors: {Environment.ProcessorCount}");
        foreach (var name in cases.Split(','))
        {
            var (count, size, label) = name == "large" ? (100, 1024 * 1024, "100 x 1 MiB") : (1000, 10 * 1024, "1000 x 10 KiB");
            RunCase(count, size, label, repetitions);
        }
    }

    private static void RunCase(int count, int size, string label, int repetitions)
    {
        Console.WriteLine();
        Console.WriteLine($"## {label}");
        using var releases = new UpdateReleases(count, size);
        var files = releases.Changed;
        var bytes = files.Sum(f => f.Bytes);
        var server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = releases.Release, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(releases.Root, "curl.config");
            File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{server.BaseUrl}{f.File}\"", "output = \"/dev/null\"" }));
            // The same transfers written into a folder on the data folder's disk and flushed: what keeping them costs curl.
            var kept = Path.Combine(releases.Root, "curl-kept");
            var keptConfig = Path.Combine(releases.Root, "curl-kept.config");
            File.WriteAllLines(keptConfig, files.SelectMany((f, n) => new[] { $"url = \"{server.BaseUrl}{f.File}\"", $"output = \"{Path.Combine(kept, n.ToString(CultureInfo.InvariantCulture))}\"" }));
            var ratios = new List<double>();
            var keptRatios = new List<double>();
            var longest = 0.0;
            Console.WriteLine("| run | yes -> entered | download | frames (download / after) | longest download frame | curl x5 | x curl x5 | download x curl x5 | curl x5 to disk, flushed | x that |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            for (var i = 0; i <= repetitions; i++)
            {
                var trace = i == repetitions ? new FrameTrace() : null;
                var run = PacedRun(releases, server.BaseUrl, trace);
                var curl = UpdateBenchmark.Curl(curlConfig, bytes, inFlight: 5);
                if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
                Directory.CreateDirectory(kept);
                var curlKept = UpdateBenchmark.Curl(keptConfig, bytes, inFlight: 5, syncFolder: kept);
                var ratio = run.WallSeconds / curl;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {(i == 0 ? "warm-up" : i.ToString(CultureInfo.InvariantCulture))} | {run.WallSeconds:F3} s | {run.DownloadSeconds:F3} s | {run.DownloadFrames} / {run.AfterFrames} | {run.LongestDownloadFrameMs:F2} ms | " +
                    $"{curl:F3} s | {ratio:F2} | {run.DownloadSeconds / curl:F2} | {curlKept:F3} s | {run.WallSeconds / curlKept:F2} |"));
                if (i == 0) continue;
                ratios.Add(ratio);
                keptRatios.Add(run.WallSeconds / curlKept);
                longest = Math.Max(longest, run.LongestDownloadFrameMs);
                trace?.Print();
            }
            // The middle value, the upper one of an even count.
            static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: x curl with 5 in flight, median {Median(ratios):F2} (all: {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}); " +
                $"longest download frame {longest:F2} ms (goal < 16.7: {(longest < 16.7 ? "met" : "missed")}); " +
                $"x curl with 5 in flight writing to disk and flushing, median {Median(keptRatios):F2}"));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private readonly record struct Figures(double WallSeconds, double DownloadSeconds, int DownloadFrames, int AfterFrames, double LongestDownloadFrameMs);

    private static Figures PacedRun(UpdateReleases releases, string baseUrl, FrameTrace? trace)
    {
        var data = Path.Combine(releases.Root, "run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var launch = new UpdateLaunch(data, releases.Streaming, baseUrl, releases.PublicPem);
            GameLaunch.Pipeline = DownloadPipeline.Parallel;
            if (trace is not null) Log.AddSink(trace);
            try
            {
                var clock = launch.Clock;
                var frameTicks60 = Stopwatch.Frequency / 60;
                var next = Stopwatch.GetTimestamp();
                long longest = 0;
                var limit = Stopwatch.StartNew();
                launch.Start();
                while (launch.Launch.GameEntries == 0)
                {
                    next = UpdateBenchmark.WaitForFrame(next, frameTicks60);
                    if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new InvalidOperationException("The game was not entered within 2 minutes.");
                    var start = Stopwatch.GetTimestamp();
                    trace?.BeginFrame(start);
                    launch.Host.World.Frame(HeadlessHost.DefaultDelta);
                    var took = Stopwatch.GetTimestamp() - start;
                    trace?.EndFrame(took);
                    if (clock.AnsweredAt is not null && clock.DownloadFinishedAt is null) longest = Math.Max(longest, took);
                }
                if (clock.AnsweredAt is not { } yes || clock.EnteredAt is not { } entered || clock.DownloadFinishedAt is not { } finished)
                    throw new InvalidOperationException("The run did not answer, finish the download and enter the game.");
                if (clock.RefusedFiles > 0 || clock.StoredFiles != releases.Changed.Count)
                    throw new InvalidOperationException($"Stored {clock.StoredFiles} of {releases.Changed.Count} files; refused {clock.RefusedFiles}: {clock.FirstRefusal}");
                return new Figures(Stopwatch.GetElapsedTime(yes.Ticks, entered.Ticks).TotalSeconds, Stopwatch.GetElapsedTime(yes.Ticks, finished.Ticks).TotalSeconds,
                    finished.Frame - yes.Frame, entered.Frame - finished.Frame, longest * 1e3 / Stopwatch.Frequency);
            }
            finally
            {
                if (trace is not null) Log.RemoveSink(trace);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The log lines of each frame from the prompt's answer on, with the frame's start and length.</summary>
    private sealed class FrameTrace : ILogSink
    {
        private readonly List<(int Frame, long Start, long Took, List<string> Lines)> frames = [];
        private List<string> current = [];
        private long frameStart;
        private bool answered;

        public void BeginFrame(long start)
        {
            frameStart = start;
            current = [];
        }

        public void EndFrame(long took)
        {
            if (answered) frames.Add((Time.FrameCount, frameStart, took, current));
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Message.StartsWith(LaunchLog.Prefix + LaunchLog.Answered, StringComparison.Ordinal)) answered = true;
            if (!answered) return;
            var message = entry.Message;
            // Per-file lines are counted, not listed.
            if (message.StartsWith(LaunchLog.Prefix + LaunchLog.Stored + " file=" + GameLaunch.ResourcePrefix, StringComparison.Ordinal)) message = "stored (resource file)";
            else if (message.StartsWith("Downloading : ", StringComparison.Ordinal) || message.StartsWith(">>>>>", StringComparison.Ordinal)) message = message.Length > 90 ? message[..90] : message;
            current.Add(message.Length > 140 ? message[..140] : message);
        }

        public void Print()
        {
            if (frames.Count == 0) return;
            var origin = frames[0].Start;
            Console.WriteLine("frames from the answer on (ms since the answer's frame, frame length, lines):");
            foreach (var (frame, start, took, lines) in frames)
            {
                var grouped = lines.GroupBy(l => l).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {frame,5} {(start - origin) * 1e3 / Stopwatch.Frequency,8:F1} ms {took * 1e3 / Stopwatch.Frequency,6:F2} ms  {string.Join(" | ", grouped)}"));
            }
        }
    }
}
