using Tidewharf.Shell.Services;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// game/Release2 holds the files the sample's second release changes, copied over game/AssetsPackage when it is
/// published. The overlay must follow the content it changes: every file replaces one that exists, and a table keeps
/// the base table's columns and rows and changes prices only, so an edit of the base table that the overlay does not
/// carry (a new column, a renamed station, another service time) fails here instead of being undone by the update.
/// </summary>
public sealed class SecondReleaseOverlayTests
{
    private static readonly string Overlay = Path.Combine(RepositoryPaths.Root, "game", "Release2");
    private static readonly string Assets = Path.Combine(RepositoryPaths.Root, "game", "AssetsPackage");

    private static IEnumerable<string> Files() =>
        Directory.EnumerateFiles(Overlay, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Overlay, f).Replace('\\', '/')).Order(StringComparer.Ordinal);

    public static TheoryData<string> OverlayFiles() => [.. Files()];

    public static TheoryData<string> OverlayTables() => [.. Files().Where(f => f.EndsWith(".csv", StringComparison.Ordinal))];

    [Fact]
    public void The_overlay_changes_a_table_and_a_texture()
    {
        var files = Files().ToList();
        Assert.Contains(files, f => f.StartsWith("Excels/", StringComparison.Ordinal) && f.EndsWith(".csv", StringComparison.Ordinal));
        Assert.Contains(files, f => f.StartsWith("Textures/", StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(OverlayFiles))]
    public void Each_overlay_file_replaces_an_existing_one_with_different_content(string file)
    {
        var original = Path.Combine(Assets, file);
        Assert.True(File.Exists(original), $"game/Release2/{file} has no counterpart in game/AssetsPackage");
        Assert.NotEqual(File.ReadAllBytes(original), File.ReadAllBytes(Path.Combine(Overlay, file)));
    }

    [Theory]
    [MemberData(nameof(OverlayTables))]
    public void An_overlay_table_keeps_the_base_tables_shape_and_changes_only_prices(string file)
    {
        var before = new CsvReaderByString(File.ReadAllText(Path.Combine(Assets, file)));
        var after = new CsvReaderByString(File.ReadAllText(Path.Combine(Overlay, file)));
        Assert.Equal((before.RowCount, before.ColCount), (after.RowCount, after.ColCount));
        // Row 1 names the columns, row 2 describes them; the first column is the row's key.
        Assert.Equal(before.GetRow(1), after.GetRow(1));
        Assert.Equal(before.GetRow(2), after.GetRow(2));
        var changed = new List<string>();
        for (var row = 3; row <= before.RowCount; row++)
        {
            Assert.Equal(before[row, 1], after[row, 1]);
            for (var col = 2; col <= before.ColCount; col++)
            {
                if (before[row, col] == after[row, col]) continue;
                var column = before[1, col];
                Assert.True(IsPrice(column), $"{file}: row {before[row, 1]} changes {column} ({before[row, col]} → {after[row, col]}), which is no price");
                Assert.True(decimal.TryParse(after[row, col], System.Globalization.CultureInfo.InvariantCulture, out var price) && price >= 0,
                    $"{file}: row {before[row, 1]} has the price {after[row, col]} in {column}");
                changed.Add(before[row, 1] + "." + column);
            }
        }
        Assert.NotEmpty(changed);
    }

    private static bool IsPrice(string column) =>
        column.Contains("price", StringComparison.OrdinalIgnoreCase) || column.Contains("money", StringComparison.OrdinalIgnoreCase)
        || column.Contains("cost", StringComparison.OrdinalIgnoreCase);
}
