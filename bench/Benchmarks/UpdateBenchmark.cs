using System.Diagnostics;
using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// A whole hot update, timed (a start takes seconds and changes the data folder, so not a BenchmarkDotNet job):
/// releases made by the content builder with 1000 bundles of about 10 KiB and with 100 of about 1 MiB, served by the
/// update server in this process on 127.0.0.1, and a headless launcher started against each, from the "yes" answer
/// to the game's entry. Frames run back to back with no pacing and no sleep. Each repetition also fetches the same
/// files with curl, one process for all URLs, one transfer after another (no --parallel), as the flow fetches them.
/// <para>
/// Two ways of stepping are measured. "free": frames as fast as the main thread runs them, so a transfer spans as
/// many frames as it lasts. "gated": before each frame every running transfer (the download's files and the load's
/// reads) is waited for, spinning, not sleeping, until it has ended, as if every transfer fitted inside one frame; its frame count is the flow's own, independent of transfer time. Frames are counted from the frame
/// that answers the prompt to the frame that enters the game; the wall time between the two milestones' lines.
/// </para>
/// <para>
/// The parallel pipeline (<see cref="DownloadPipeline.Parallel"/>, five transfers in flight) runs back to back and,
/// three times, paced at 60 frames a second, against curl with five transfers in flight (--parallel --parallel-max 5)
/// in the same repetition; the longest frame between the answer and the end of the download is reported for both
/// pipelines.
/// </para>
/// Run: dotnet run -c Release --project bench/Benchmarks -- update [repetitions] [file counts, e.g. 100,1000,5000]
/// </summary>
public static class UpdateBenchmark
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Runs the two standard cases, or with <paramref name="fileCounts"/> one case of that many 10 KiB files each (for
    /// how the cost grows with the number of files; the paced run is left out above 1000 files, where it would take
    /// minutes).
    /// </summary>
    public static void Run(int repetitions, int[]? fileCounts = null)
    {
        Console.WriteLine($"repetitions per case: {repetitions} (after one warm-up run of each kind); processors: {Environment.ProcessorCount}");
        var cases = fileCounts is { Length: > 0 }
            ? fileCounts.Select(n => (n, 10 * 1024, $"{n} x 10 KiB")).ToArray()
            : [(1000, 10 * 1024, "1000 x 10 KiB"), (100, 1024 * 1024, "100 x 1 MiB")];
        foreach (var (count, size, label) in cases)
        {
            RunCase(count, size, label, repetitions, paced: count <= 1000);
        }
    }

    private static void RunCase(int count, int size, string label, int repetitions, bool paced)
    {
        Console.WriteLine();
        Console.WriteLine($"## {label}");
        var build = Stopwatch.StartNew();
        using var releases = new UpdateReleases(count, size);
        var files = releases.Changed;
        var bytes = files.Sum(f => f.Bytes);
        var generated = releases.Generated;
        var others = files.Where(f => !generated.Contains(f)).Select(f => $"{f.File} {f.Bytes} bytes");
        Console.WriteLine($"content builder: {build.Elapsed.TotalSeconds:F1} s for both builds and the release; the update fetches {files.Count} list entries, {bytes / 1024.0 / 1024.0:F2} MiB: " +
            $"{generated.Count} bundles of generated files ({generated.Min(f => f.Bytes)}..{generated.Max(f => f.Bytes)} bytes) and {string.Join(", ", others)}");

        var server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = releases.Release, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(releases.Root, "curl.config");
            File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{server.BaseUrl}{f.File}\"", "output = \"/dev/null\"" }));

            var free = new List<LaunchFigures>();
            var gated = new List<LaunchFigures>();
            var parallel = new List<LaunchFigures>();
            var curl = new List<double>();
            var curlParallel = new List<double>();
            for (var i = 0; i <= repetitions; i++)
            {
                var f = RunLaunch(releases, server.BaseUrl, gate: false, pipeline: DownloadPipeline.Frame);
                var g = RunLaunch(releases, server.BaseUrl, gate: true, pipeline: DownloadPipeline.Frame);
                var p = RunLaunch(releases, server.BaseUrl, gate: false, pipeline: DownloadPipeline.Parallel);
                var c = Curl(curlConfig, bytes, inFlight: 1);
                var c5 = Curl(curlConfig, bytes, inFlight: 5);
                if (i == 0)
                {
                    Console.WriteLine($"warm-up: free {f.WallSeconds:F3} s, gated {g.WallSeconds:F3} s, parallel {p.WallSeconds:F3} s, curl {c:F3} s, curl x5 {c5:F3} s (not counted)");
                    continue;
                }
                free.Add(f);
                gated.Add(g);
                parallel.Add(p);
                curl.Add(c);
                curlParallel.Add(c5);
                Console.WriteLine($"run {i}: free {f.WallSeconds:F3} s / {f.Frames} frames; gated {g.WallSeconds:F3} s / {g.Frames} frames " +
                    $"({g.WaitSeconds:F3} s waiting for transfers); parallel {p.WallSeconds:F3} s / {p.Frames} frames; curl {c:F3} s; curl x5 {c5:F3} s");
            }
            Report(label, files.Count, free, gated, parallel, curl, curlParallel);
            ReportPaced(releases, server.BaseUrl, files.Count, curl, curlParallel, frame: paced);
            ReportStoreCosts(releases);
            ReportRecordGrowth(releases);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Report(string label, int files, List<LaunchFigures> free, List<LaunchFigures> gated, List<LaunchFigures> parallel, List<double> curl, List<double> curlParallel)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        string Row(string name, List<LaunchFigures> runs) =>
            string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {Median(runs.Select(r => r.WallSeconds)):F3} | {runs.Min(r => r.WallSeconds):F3} | {Median(runs.Select(r => (double)r.Frames)):F0} | " +
                $"{Median(runs.Select(r => (double)r.Frames / files)):F2} | {Median(runs.Select(r => (double)r.DownloadFrames / files)):F2} | " +
                $"{Median(runs.Select(r => (double)r.AfterDownloadFrames)):F0} | {Median(runs.Select(r => r.FrameMicroseconds)):F1} | {Median(runs.Select(r => r.StoreFrameMicroseconds)):F0} | {Median(runs.Select(r => r.OtherFrameMicroseconds)):F1} |");

        Console.WriteLine();
        Console.WriteLine($"### {label}: {files} files, yes -> game entered");
        Console.WriteLine("| run | median wall (s) | min wall (s) | frames | frames per file | download frames per file | frames after the download | mean frame time outside waits (µs) | mean time of a frame that stores a file (µs) | mean time of the other frames (µs) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(Row("free (back to back)", free));
        Console.WriteLine(Row("gated (each transfer within a frame)", gated));
        Console.WriteLine(Row($"parallel pipeline, {GameLaunch.DownloadConcurrency} in flight (back to back)", parallel));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| curl, one process, sequential | {Median(curl):F3} | {curl.Min():F3} | - | - | - | - | - | - | - |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| curl, one process, 5 in flight | {Median(curlParallel):F3} | {curlParallel.Min():F3} | - | - | - | - | - | - | - |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"parallel pipeline back to back: {Median(parallel.Select(r => r.WallSeconds)) / Median(curlParallel):F2} x curl with 5 in flight; longest frame during the download {parallel.Max(r => r.LongestDownloadFrameMs):F2} ms " +
            $"(frame pipeline: {free.Max(r => r.LongestDownloadFrameMs):F2} ms)"));

        var perFile = Median(free.Select(r => (double)r.Frames / files));
        var perFileGated = Median(gated.Select(r => (double)r.Frames / files));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"goal frames per file <= 2.2: free {perFile:F2} ({(perFile <= 2.2 ? "met" : "missed")}), gated {perFileGated:F2} ({(perFileGated <= 2.2 ? "met" : "missed")})"));
        // The wall-time bound: curl's transfer time plus two frames per file, a frame costing what the free run's frames
        // that store nothing cost (the frame loop's own time), and, for scale, what it is at 60 frames a second.
        var frameSeconds = Median(free.Select(r => r.OtherFrameMicroseconds)) / 1e6;
        var curlSeconds = Median(curl);
        var bound = files * 2 * frameSeconds + curlSeconds;
        var wall = Median(free.Select(r => r.WallSeconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wall bound 2 x {files} x {frameSeconds * 1e6:F1} µs + curl {curlSeconds:F3} s = {bound:F3} s; free median {wall:F3} s = {wall / bound:F2} x bound " +
            $"(goal <= 1.10: {(wall <= 1.1 * bound ? "met" : "missed")}); with 60-per-second frames the bound is {files * 2 / 60.0 + curlSeconds:F3} s ({(wall <= 1.1 * (files * 2 / 60.0 + curlSeconds) ? "met" : "missed")})"));
        // Where the free run's time goes: the transfers (the gated run's waits) and the frames that store a file.
        var transfer = Median(gated.Select(r => r.WaitSeconds));
        var stores = Median(free.Select(r => r.StoreFrameMicroseconds)) * files / 1e6;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per file: our transfer {transfer / files * 1e3:F3} ms (gated waits), curl {curlSeconds / files * 1e3:F3} ms, storing {stores / files * 1e3:F3} ms; " +
            $"storing all files takes {stores:F3} s of the free run's {wall:F3} s"));
    }

    /// <summary>
    /// What storing one file costs on the main thread, by part, as the flow does it: the MD5 of the body, the
    /// replacing write of the file, and the rewrite of the whole installed file list (done after every stored file)
    /// at half and at full length of the release's list; the mean over a run is about the half-length figure.
    /// </summary>
    private static void ReportStoreCosts(UpdateReleases releases)
    {
        const int Rounds = 20;
        var folder = Path.Combine(releases.Root, "store-probe");
        Directory.CreateDirectory(folder);
        var body = File.ReadAllBytes(Path.Combine(releases.Release, releases.Generated[0].File));
        if (!HotUpdateList.TryParse(File.ReadAllText(Path.Combine(releases.Release, "hotupdate", "res", GameLaunch.FileListName)), out var full, out var problem))
            throw new InvalidOperationException("The release's file list cannot be read: " + problem);
        var half = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        foreach (var (name, entry) in full.Take(full.Count / 2)) half[name] = entry;

        static double Milliseconds(Action work)
        {
            work();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Rounds; i++) work();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / Rounds;
        }
        var md5 = Milliseconds(() => System.Security.Cryptography.MD5.HashData(body));
        var write = Milliseconds(() => GameUtility.SafeWriteAllBytes(Path.Combine(folder, "file.assetbundle"), body));
        var listHalf = Milliseconds(() => GameUtility.SafeWriteAllText(Path.Combine(folder, "half.json"), HotUpdateList.Write(half)));
        var listFull = Milliseconds(() => GameUtility.SafeWriteAllText(Path.Combine(folder, "full.json"), HotUpdateList.Write(full)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store cost per file ({body.Length} bytes): MD5 {md5:F3} ms, file write {write:F3} ms, list rewrite {listHalf:F3} ms at {half.Count} entries / {listFull:F3} ms at {full.Count} entries"));
    }

    /// <summary>
    /// The per-file record over a whole update, replayed with the flow's own writer: after the k-th stored file the
    /// installed list is rewritten with k entries, so the bytes written grow with the square of the file count. Prints
    /// the rewrites' total time and bytes, and the share of the free run's wall time they stand for.
    /// </summary>
    private static void ReportRecordGrowth(UpdateReleases releases)
    {
        var folder = Path.Combine(releases.Root, "record-probe");
        Directory.CreateDirectory(folder);
        if (!HotUpdateList.TryParse(File.ReadAllText(Path.Combine(releases.Release, "hotupdate", "res", GameLaunch.FileListName)), out var full, out var problem))
            throw new InvalidOperationException("The release's file list cannot be read: " + problem);
        var installed = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        var target = Path.Combine(folder, GameLaunch.FileListName);
        long written = 0;
        var start = Stopwatch.GetTimestamp();
        foreach (var (name, entry) in full)
        {
            installed[name] = entry;
            var text = HotUpdateList.Write(installed);
            GameUtility.SafeWriteAllText(target, text);
            written += System.Text.Encoding.UTF8.GetByteCount(text);
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per-file record, rewriting the list after every file (before), replayed for {full.Count} list entries: {full.Count} rewrites, {written / 1048576.0:F1} MiB written, {seconds:F3} s " +
            $"({seconds / full.Count * 1e3:F3} ms per file; the last list is {new FileInfo(target).Length / 1024.0:F0} KiB)"));

        // The flow's record now: one flushed journal line per stored file, folded into the list once at the end.
        var journalFolder = Path.Combine(folder, "journal");
        Directory.CreateDirectory(journalFolder);
        installed.Clear();
        start = Stopwatch.GetTimestamp();
        using (var journal = new InstalledListJournal(journalFolder))
        {
            foreach (var (_, entry) in full)
            {
                if (!journal.Append([entry])) throw new InvalidOperationException("The journal could not be written.");
                InstalledListJournal.Record(installed, entry);
            }
            var journalBytes = new FileInfo(journal.Path).Length;
            if (!journal.Fold(Path.Combine(journalFolder, GameLaunch.FileListName), installed)) throw new InvalidOperationException("The journal could not be folded.");
            var journalSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var listBytes = new FileInfo(Path.Combine(journalFolder, GameLaunch.FileListName)).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per-file record, journal (now): {full.Count} flushed appends and one fold, {(journalBytes + listBytes) / 1048576.0:F2} MiB written, {journalSeconds:F3} s " +
                $"({journalSeconds / full.Count * 1e3:F3} ms per file); {seconds / journalSeconds:F1} x less time than the rewrite"));
        }
    }

    /// <summary>One launch from its creation step to the game's entry; the figures cover the "yes" answer to the entry.</summary>
    /// <summary>
    /// One start with frames paced at 60 a second, as the window runs them (each frame waits for the next 1/60 s
    /// mark): the wall time that the two-frames-per-file bound speaks of, measured instead of computed.
    /// </summary>
    private static void ReportPaced(UpdateReleases releases, string baseUrl, int files, List<double> curl, List<double> curlParallel, bool frame)
    {
        var curlSeconds = curl.Order().ElementAt(curl.Count / 2);
        if (frame)
        {
            var paced = RunLaunch(releases, baseUrl, gate: false, paced: true, pipeline: DownloadPipeline.Frame);
            var bound = files * 2 / 60.0 + curlSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame pipeline paced at 60 frames a second (one run): {paced.WallSeconds:F3} s, {paced.Frames} frames = {(double)paced.Frames / files:F2} per file " +
                $"({(double)paced.DownloadFrames / files:F2} in the download, {paced.AfterDownloadFrames} after it); bound 2 x {files} / 60 + curl {curlSeconds:F3} s = {bound:F3} s; " +
                $"{paced.WallSeconds / bound:F2} x bound (goal <= 1.10: {(paced.WallSeconds <= 1.1 * bound ? "met" : "missed")}); longest frame during the download {paced.LongestDownloadFrameMs:F2} ms"));
        }
        var curl5 = curlParallel.Order().ElementAt(curlParallel.Count / 2);
        var runs = Enumerable.Range(0, 3).Select(_ => RunLaunch(releases, baseUrl, gate: false, paced: true, pipeline: DownloadPipeline.Parallel)).OrderBy(r => r.WallSeconds).ToList();
        var median = runs[1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"parallel pipeline paced at 60 frames a second (median of 3): {median.WallSeconds:F3} s (runs {string.Join(", ", runs.Select(r => r.WallSeconds.ToString("F3", CultureInfo.InvariantCulture)))}), " +
            $"{median.Frames} frames ({median.DownloadFrames} in the download, {median.AfterDownloadFrames} after it); curl with 5 in flight {curl5:F3} s: " +
            $"{median.WallSeconds / curl5:F2} x (goal <= 1.5: {(median.WallSeconds <= 1.5 * curl5 ? "met" : "missed")}); download alone {median.DownloadSeconds:F3} s = {median.DownloadSeconds / curl5:F2} x; " +
            $"longest frame during the download {runs.Max(r => r.LongestDownloadFrameMs):F2} ms (goal < 16.7: {(runs.Max(r => r.LongestDownloadFrameMs) < 16.7 ? "met" : "missed")})"));
    }

    private static LaunchFigures RunLaunch(UpdateReleases releases, string baseUrl, bool gate, DownloadPipeline pipeline, bool paced = false)
    {
        var data = Path.Combine(releases.Root, "run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var launch = new UpdateLaunch(data, releases.Streaming, baseUrl, releases.PublicPem);
            GameLaunch.Pipeline = pipeline;
            var world = launch.Host.World;
            var clock = launch.Clock;
            long frameTicks = 0, waitTicks = 0, storeTicks = 0, longestDownloadTicks = 0;
            int measuredFrames = 0, storeFrames = 0;
            var limit = Stopwatch.StartNew();
            var frameTicks60 = Stopwatch.Frequency / 60;
            var nextFrame = Stopwatch.GetTimestamp();
            launch.Start();
            while (launch.Launch.GameEntries == 0)
            {
                if (paced) nextFrame = WaitForFrame(nextFrame, frameTicks60);
                if (limit.Elapsed > RunLimit) throw new InvalidOperationException($"The game was not entered within {RunLimit}.");
                var answered = clock.AnsweredAt is not null;
                if (answered && gate) waitTicks += TransferGate.WaitForRunningTransfer();
                var stored = clock.StoredFiles;
                var start = Stopwatch.GetTimestamp();
                world.Frame(HeadlessHost.DefaultDelta);
                var took = Stopwatch.GetTimestamp() - start;
                if (!answered) continue;
                if (clock.DownloadFinishedAt is null) longestDownloadTicks = Math.Max(longestDownloadTicks, took);
                frameTicks += took;
                measuredFrames++;
                if (clock.StoredFiles == stored) continue;
                storeTicks += took;
                storeFrames++;
            }
            if (clock.AnsweredAt is not { } yes || clock.EnteredAt is not { } entered || clock.DownloadFinishedAt is not { } finished)
                throw new InvalidOperationException("The run did not answer, finish the download and enter the game.");
            if (clock.RefusedFiles > 0 || clock.StoredFiles != releases.Changed.Count)
                throw new InvalidOperationException($"Stored {clock.StoredFiles} of {releases.Changed.Count} files; refused {clock.RefusedFiles}: {clock.FirstRefusal}");
            return new LaunchFigures(
                WallSeconds: Stopwatch.GetElapsedTime(yes.Ticks, entered.Ticks).TotalSeconds,
                Frames: entered.Frame - yes.Frame,
                DownloadFrames: finished.Frame - yes.Frame,
                AfterDownloadFrames: entered.Frame - finished.Frame,
                WaitSeconds: (double)waitTicks / Stopwatch.Frequency,
                FrameMicroseconds: measuredFrames == 0 ? 0 : frameTicks * 1e6 / Stopwatch.Frequency / measuredFrames,
                StoreFrameMicroseconds: storeFrames == 0 ? 0 : storeTicks * 1e6 / Stopwatch.Frequency / storeFrames,
                OtherFrameMicroseconds: measuredFrames == storeFrames ? 0 : (frameTicks - storeTicks) * 1e6 / Stopwatch.Frequency / (measuredFrames - storeFrames),
                LongestDownloadFrameMs: longestDownloadTicks * 1e3 / Stopwatch.Frequency,
                DownloadSeconds: Stopwatch.GetElapsedTime(yes.Ticks, finished.Ticks).TotalSeconds);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Sleeps, then spins, until <paramref name="due"/>; returns the next frame's mark (never one already past).</summary>
    internal static long WaitForFrame(long due, long frameTicks)
    {
        while (true)
        {
            var left = due - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        return Math.Max(due + frameTicks, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// curl fetching every file once over one process, one after another or <c>inFlight</c> at a time; returns the seconds it took, its start-up included.
    /// With <paramref name="syncFolder"/> the time also covers flushing that folder's file system afterwards
    /// ("sync -f"), for a config that writes the files there: the reference that keeps what it fetched.
    /// </summary>
    internal static double Curl(string config, long expectedBytes, int inFlight, string? syncFolder = null)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--fail", "--silent", "--show-error", "--write-out", "%{size_download}\\n", "--config", config }) start.ArgumentList.Add(arg);
        if (inFlight > 1)
        {
            foreach (var arg in new[] { "--parallel", "--parallel-max", inFlight.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(arg);
        }
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        var errors = curl.StandardError.ReadToEndAsync();
        long total = 0;
        while (curl.StandardOutput.ReadLine() is { } line) total += long.Parse(line, CultureInfo.InvariantCulture);
        curl.WaitForExit();
        if (syncFolder is not null)
        {
            using var sync = Process.Start(new ProcessStartInfo("sync", ["-f", syncFolder]) { UseShellExecute = false }) ?? throw new InvalidOperationException("sync did not start.");
            sync.WaitForExit();
            if (sync.ExitCode != 0) throw new InvalidOperationException($"sync -f failed ({sync.ExitCode}).");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors.GetAwaiter().GetResult()}");
        if (total != expectedBytes) throw new InvalidOperationException($"curl fetched {total} bytes instead of {expectedBytes}.");
        return seconds;
    }

    private readonly record struct LaunchFigures(double WallSeconds, int Frames, int DownloadFrames, int AfterDownloadFrames, double WaitSeconds,
        double FrameMicroseconds, double StoreFrameMicroseconds, double OtherFrameMicroseconds, double LongestDownloadFrameMs, double DownloadSeconds);

    /// <summary>
    /// Spins until every transfer the resource manager has running has ended: the download's files (fetched one after
    /// another) and the load's reads alike, so each of them fits inside the frame that follows.
    /// </summary>
    private sealed class TransferGate
    {
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

        /// <summary>Spins until the running transfers have ended; returns the stopwatch ticks spent.</summary>
        public static long WaitForRunningTransfer()
        {
            var waited = 0L;
            foreach (var requester in AssetBundleManager.Instance.prosessingWebRequester) waited += Wait(requester);
            return waited;
        }

        /// <summary>Spinning only: a spin wait's default fallback to sleeping a millisecond would add to every file.</summary>
        private static long Wait(ResourceWebRequester requester)
        {
            if (requester.www is not { } transfer || transfer.IsTransferFinished) return 0;
            var start = Stopwatch.GetTimestamp();
            var spinner = default(SpinWait);
            while (!transfer.IsTransferFinished)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
                if (Stopwatch.GetElapsedTime(start) > Limit) throw new InvalidOperationException($"The transfer of {requester.url} did not end within {Limit}.");
            }
            return Stopwatch.GetTimestamp() - start;
        }
    }
}
