using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Tidewharf.Benchmarks;

/// <summary>Few, long iterations (each fetches a whole file set) and a throughput column beside the times.</summary>
public sealed class FetchBenchmarkConfig : ManualConfig
{
    public FetchBenchmarkConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(30));
        AddColumn(new FetchThroughputColumn());
    }
}
