using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Fetching a release's files from the update server (in this process, on 127.0.0.1), at most five transfers at a
/// time as the shell's download queue runs them, with our web requests and with curl ("--parallel --parallel-max 5",
/// one process for the whole set, its start-up included). Goal: our throughput at least 0.9 of curl's, that is a
/// Ratio (time) of at most 1.11.
/// <para>
/// Our side runs world frames back to back, so it measures the transfers and not the frame pacing: at 60 frames
/// a second the queue would add up to a frame per file. A finished request is disposed and the next queued one
/// started in the same loop turn, as the queue does in its next tick.
/// </para>
/// </summary>
[Config(typeof(FetchBenchmarkConfig))]
public class FetchBenchmark
{
    public const int MaxRunning = 5;

    private string folder = null!;
    private string curlConfig = null!;
    private UpdateServerHost server = null!;
    private World world = null!;
    private string[] urls = [];

    /// <summary>"count x size", the size in KiB or MiB.</summary>
    [Params("100 x 1 MiB", "1000 x 10 KiB")]
    public string Files { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = FetchFileSet.Parse(Files);
        folder = Path.Combine(Path.GetTempPath(), "tidewharf-fetch-" + Guid.NewGuid().ToString("N"));
        var relative = FetchFileSet.Write(folder, count, size);
        server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = folder, Port = 0 }).GetAwaiter().GetResult();
        urls = [.. relative.Select(r => server.BaseUrl + r)];
        curlConfig = Path.Combine(folder, "curl.config");
        File.WriteAllLines(curlConfig, urls.SelectMany(u => new[] { $"url = \"{u}\"", "output = \"/dev/null\"" }));
        world = new World();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        var start = new ProcessStartInfo("curl")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--parallel", "--parallel-max", MaxRunning.ToString(CultureInfo.InvariantCulture), "--fail", "--silent", "--show-error", "--write-out", "%{size_download}\\n", "--config", curlConfig })
        {
            start.ArgumentList.Add(arg);
        }
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        var errors = curl.StandardError.ReadToEndAsync();
        long total = 0;
        while (curl.StandardOutput.ReadLine() is { } line) total += long.Parse(line, CultureInfo.InvariantCulture);
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors.GetAwaiter().GetResult()}");
        return Check(total);
    }

    [Benchmark]
    public long WebRequests()
    {
        var running = new List<WebRequest>(MaxRunning);
        var next = 0;
        long total = 0;
        while (next < urls.Length || running.Count > 0)
        {
            while (running.Count < MaxRunning && next < urls.Length) running.Add(WebRequest.Get(urls[next++]));
            world.Frame(0);
            var finished = false;
            for (var i = running.Count - 1; i >= 0; i--)
            {
                var request = running[i];
                if (!request.IsDone) continue;
                if (request.Error is { } error) throw new InvalidOperationException($"{request.Url}: {error}");
                total += request.Bytes.Length;
                request.Dispose();
                running.RemoveAt(i);
                finished = true;
            }
            if (!finished) Thread.Yield();
        }
        return Check(total);
    }

    private long Check(long total)
    {
        var (count, size) = FetchFileSet.Parse(Files);
        if (total != (long)count * size) throw new InvalidOperationException($"Fetched {total} bytes instead of {(long)count * size}.");
        return total;
    }
}
