/*
 * Divides a file set's size by the measured mean time to give the results table a throughput cell.
 * FetchBenchmarkConfig adds the column, and the shorter GetValue forwards to the one that computes
 * the text.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tidewharf.Benchmarks;

/// <summary>MiB fetched per second of mean time, from the benchmark's "Files" parameter.</summary>
public sealed class FetchThroughputColumn : IColumn
{
    public string Id => nameof(FetchThroughputColumn);

    public string ColumnName => "MiB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mebibytes fetched per second (mean time)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Parameters["Files"] is not string files) return "-";
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // The pattern also rejects null, which a case without a report or statistics yields, so
        // the division below has a positive mean.
        if (mean is not > 0) return "-";
        var mebibytes = FetchFileSet.TotalBytes(files) / (1024.0 * 1024.0);
        // The mean is in nanoseconds, hence 1e9: 100 MiB in 50,000,000 ns is 100 / 0.05, shown as
        // "2000.0".
        return (mebibytes / (mean.Value / 1e9)).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
