using System.Diagnostics.Tracing;
using System.Globalization;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Benchmarks;

/// <summary>
/// What one load of the decode benchmark's 10 MB bundle allocates, per path (the same paths as
/// <see cref="BundleDecodeBenchmark"/>): all bytes (on every thread: the assets are decoded side by side), the bytes on the large-object heap, and full collections, each
/// per load, averaged over many loads after a warm-up. What stays allocated after a load is the decoded assets
/// themselves (the asset cache keeps them); the rest is churn. Large-object bytes come from the runtime's allocation
/// events (one every ~100 KB of large allocations, carrying the amount since the previous one), so they are exact
/// to within one event over the whole run. Run: dotnet run -c Release --project bench/Benchmarks -- bundle-memory [loads]
/// </summary>
public static class BundleMemoryRun
{
    private const int Warmup = 10;

    public static void Run(int loads)
    {
        using var listener = new LargeAllocationListener();
        Console.WriteLine($"loads per path: {loads} (after {Warmup} warm-up loads)");
        Console.WriteLine();
        Console.WriteLine("| codec | path | allocated per load (MB) | large-object heap per load (MB) | full collections per 100 loads |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var codec in new[] { PayloadCodec.None, PayloadCodec.Lz4 })
        {
            var bytes = BundleDecodeBenchmark.Build(codec);
            var path = Path.Combine(Path.GetTempPath(), $"tidewharf-bench-memory-{codec}.assetbundle");
            File.WriteAllBytes(path, bytes);
            try
            {
                var reused = Array.Empty<byte>();
                Measure(listener, codec, "read file (new array)", loads, () => File.ReadAllBytes(path).Length);
                Measure(listener, codec, "read into reused buffer", loads, () => BundleDecodeBenchmark.ReadInto(path, ref reused));
                Measure(listener, codec, "read and decode (new array)", loads, () => BundleDecodeBenchmark.DecodeAll(File.ReadAllBytes(path)));
                Measure(listener, codec, "load from file (pooled)", loads, () => BundleDecodeBenchmark.LoadAll(path));
            }
            finally
            {
                File.Delete(path);
            }
        }
    }

    private static void Measure(LargeAllocationListener listener, PayloadCodec codec, string label, int loads, Func<int> load)
    {
        for (var i = 0; i < Warmup; i++) load();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var large = listener.LargeBytes;
        var full = GC.CollectionCount(2);
        for (var i = 0; i < loads; i++) load();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        large = listener.LargeBytes - large;
        full = GC.CollectionCount(2) - full;
        const double Mb = 1024 * 1024;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {codec} | {label} | {allocated / Mb / loads:F2} | {large / Mb / loads:F2} | {100.0 * full / loads:F0} |"));
    }

    /// <summary>Adds up the runtime's allocation-tick events for the large-object heap.</summary>
    private sealed class LargeAllocationListener : EventListener
    {
        private const int GcKeyword = 0x1;
        private const int AllocationTickEvent = 10;
        private const uint LargeObjectHeap = 1;
        private long largeBytes;

        public long LargeBytes
        {
            get
            {
                // Events arrive on the listener's thread shortly after the allocation; let the last ones land.
                Thread.Sleep(200);
                return Interlocked.Read(ref largeBytes);
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null) return;
            var kind = e.PayloadNames.IndexOf("AllocationKind");
            var amount = e.PayloadNames.IndexOf("AllocationAmount64");
            if (kind < 0 || amount < 0) return;
            if (Convert.ToUInt32(e.Payload[kind], CultureInfo.InvariantCulture) != LargeObjectHeap) return;
            Interlocked.Add(ref largeBytes, Convert.ToInt64(e.Payload[amount], CultureInfo.InvariantCulture));
        }
    }
}
