using System.Text;
using BenchmarkDotNet.Attributes;
using nietras.SeparatedValues;
using Tidewharf.Shell.Services;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The CSV reader against Sep on one plain table of 10,000 rows × 20 columns (no quotes, "\n" line ends), in the
/// same run. Both read the text from a string in memory and make a string of every cell, as a table store needs
/// them. The two do not follow the same rules (ours joins quoted lines with "/r/n"; Sep follows RFC 4180), so
/// the gap is reported, not chased. Allocation per cell = Allocated / 200,000.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmark
{
    public const int Rows = 10_000;
    public const int Columns = 20;

    private string text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20);
        var builder = new StringBuilder();
        for (var c = 0; c < Columns; c++) builder.Append(c == 0 ? "" : ",").Append("column").Append(c);
        builder.Append('\n');
        for (var r = 1; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (c > 0) builder.Append(',');
                if (c % 4 == 1) builder.Append("name").Append(random.Next(100_000));
                else builder.Append(random.Next(1_000_000));
            }
            builder.Append('\n');
        }
        text = builder.ToString();
    }

    [Benchmark(Baseline = true)]
    public int Sep()
    {
        var length = 0;
        using var reader = nietras.SeparatedValues.Sep.New(',').Reader(o => o with { HasHeader = false }).FromText(text);
        foreach (var row in reader)
        {
            for (var c = 0; c < row.ColCount; c++) length += row[c].ToString().Length;
        }
        return length;
    }

    [Benchmark]
    public int CsvReaderByString()
    {
        var csv = new CsvReaderByString(text);
        var length = 0;
        for (var r = 1; r <= csv.RowCount; r++)
        {
            for (var c = 1; c <= csv.ColCount; c++) length += csv[r, c].Length;
        }
        return length;
    }
}
