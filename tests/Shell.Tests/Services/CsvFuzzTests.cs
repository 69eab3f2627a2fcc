/*
 * Runs the CSV reader against a fuzzer fed with the game's own tables, and fails if the run hands
 * back a fault. A theory then puts single awkward texts through the same check.
 */
using Tidewharf.CsvFuzz;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Services;

public sealed class CsvFuzzTests
{
    /// <summary>
    /// The ordinal sort fixes the order, which a directory listing does not guarantee, so the
    /// seeded run starts from the same sequence.
    /// </summary>
    private static string[] RealTables() =>
        Directory.GetFiles(Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "Excels"), "*.csv").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    [Fact]
    public void Generated_and_mutated_tables_give_rows_or_one_of_the_two_format_errors()
    {
        var fuzzer = new CsvFuzzer(seed: 2026, RealTables());
        var fault = fuzzer.Run(30_000);
        Assert.True(fault is null, $"{fault?.Problem} for \"{fault?.Input}\"");
        // Both outcomes must really occur, or the inputs test nothing.
        Assert.InRange(fuzzer.Results, 5_000, 25_000);
        Assert.InRange(fuzzer.FormatErrors, 5_000, 25_000);
    }

    [Theory]
    [InlineData("a,\"b\nc\"\n")]
    [InlineData("\"\"\"\",\"\"")]
    [InlineData("\"a,b\"c")]
    public void The_model_and_the_reader_agree_on_tricky_inputs(string input) =>
        Assert.Null(new CsvFuzzer(0, []).Check(input));
}
