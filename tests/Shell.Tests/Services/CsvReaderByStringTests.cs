/*
 * Pins how the CSV reader splits text into rows and cells, which texts it rejects, and how lookups
 * outside the table fail. The constructor does the parsing, so malformed text fails there, while
 * range errors come from the indexer. Rows and columns count from 1. The quote placeholder used in
 * several cases is turned back by the helper at the end before the text reaches the reader.
 */
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

public sealed class CsvReaderByStringTests
{
    // Q stands for a double quote, so the cases read like the tables they are; rows are separated by ¶, cells by │.
    public static TheoryData<string, string, string> Tables() => new()
    {
        { "plain", "a,b\nc,d", "a│b¶c│d" },
        { "quoted comma", "a,Qb,cQ,d", "a│b,c│d" },
        { "doubled quotes", "Qsay QQhiQQQ,x", "say QhiQ│x" },
        { "empty cells", "x,,y", "x││y" },
        { "a cell of two quotes stays", "QQ", "QQ" },
        { "two quotes between cells", "a,QQ,b", "a│QQ│b" },
        { "quoted empty cell", "QQQQ,1", "Q│1" },
        { "cell spanning lines", "1,Qfirst\nsecondQ,2", "1│first/r/nsecond│2" },
        { "cell spanning three lines, CR LF", "Qa\r\nb\r\ncQ", "a/r/nb/r/nc" },
        { "lone CR ends a line", "a\rb", "a¶b" },
        { "ending in a break adds no row", "a,b\n", "a│b" },
        { "empty line in the middle", "a\n\nb", "a¶¶b" },
        { "only a break", "\n", "" },
        { "quotes inside a plain cell stay", "abQQc,d", "abQQc│d" },
        { "quoted cell with a doubled inner quote", "QaQQbQ,z", "aQb│z" },
        { "trailing comma", "a,", "a│" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Text_parses_into_rows_of_cells(string name, string text, string expected)
    {
        // A break inside a quoted cell comes out as the four plain characters /r/n with forward
        // slashes, whichever break the text had. The expected text passes through Q as well, so
        // its placeholders match real quotes.
        var csv = new CsvReaderByString(Q(text));
        var rows = Enumerable.Range(1, csv.RowCount).Select(r => string.Join("│", csv.GetRow(r)));
        Assert.True(Q(expected) == string.Join("¶", rows), $"{name}: got {string.Join("¶", rows)}");
    }

    [Fact]
    public void Line_ends_of_every_kind_parse_alike()
    {
        const string Unix = "id,name\n1,\"Wash\nBay\"\n2,Paint\n";
        var windows = Unix.Replace("\n", "\r\n", StringComparison.Ordinal);
        var mac = Unix.Replace("\n", "\r", StringComparison.Ordinal);
        // Walks the full RowCount by ColCount grid through the indexer; here that is 3 rows of 2
        // cells.
        static string Dump(CsvReaderByString c) =>
            string.Join("|", Enumerable.Range(1, c.RowCount).SelectMany(r => Enumerable.Range(1, c.ColCount).Select(col => c[r, col])));
        Assert.Equal(Dump(new CsvReaderByString(Unix)), Dump(new CsvReaderByString(windows)));
        Assert.Equal(Dump(new CsvReaderByString(Unix)), Dump(new CsvReaderByString(mac)));
        // The two comparisons above would also hold if the three variants were misread in the same
        // way, so this one fixes the actual cells.
        Assert.Equal("id|name|1|Wash/r/nBay|2|Paint", Dump(new CsvReaderByString(Unix)));
    }

    /// <summary>
    /// The first two cases end while a quote is still open. In the last two the quote closes but is
    /// followed by a character other than a comma, such as the c in Qa,bQc.
    /// </summary>
    [Theory]
    [InlineData("1,Qnever closed", CsvReaderByString.UnclosedLineMessage)]
    [InlineData("a\nQb\nc", CsvReaderByString.UnclosedLineMessage)]
    [InlineData("Qa,bQc", CsvReaderByString.UnclosedCellMessage)]
    [InlineData("ok\nQ,Qx", CsvReaderByString.UnclosedCellMessage)]
    public void Malformed_text_fails_with_its_message(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => new CsvReaderByString(Q(text)));
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData(0, 1, CsvReaderByString.RowBelowOneMessage)]
    [InlineData(-5, 9, CsvReaderByString.RowBelowOneMessage)]
    [InlineData(4, 1, CsvReaderByString.NoSuchRowMessage)]
    [InlineData(4, 0, CsvReaderByString.NoSuchRowMessage)] // the row is checked first
    [InlineData(1, 0, CsvReaderByString.ColumnBelowOneMessage)]
    [InlineData(2, 5, CsvReaderByString.NoSuchColumnMessage)]
    public void Lookups_outside_the_table_fail_with_their_message_in_order(int row, int col, string message)
    {
        // Three rows, the widest with four cells. Column 5 of row 2 therefore lies outside the
        // whole table, not just past the two cells of that row.
        var csv = new CsvReaderByString("a,b,c,d\ne,f\ng,h,i,j");
        var error = Assert.Throws<IndexOutOfRangeException>(() => csv[row, col]);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Short_rows_read_empty_within_the_widest_row_and_empty_text_has_no_rows()
    {
        var csv = new CsvReaderByString("a,b,c,d\ne,f");
        Assert.Equal((2, 4), (csv.RowCount, csv.ColCount));
        // Row 2 has two cells, but column 3 is within the width of 4 set by row 1, so it reads as
        // empty instead of throwing.
        Assert.Equal(("f", ""), (csv[2, 2], csv[2, 3]));

        var empty = new CsvReaderByString("");
        Assert.Equal((0, 0), (empty.RowCount, empty.ColCount));
        Assert.Equal(CsvReaderByString.NoSuchRowMessage, Assert.Throws<IndexOutOfRangeException>(() => empty[1, 1]).Message);
    }

    private static string Q(string text) => text.Replace('Q', '"');
}
