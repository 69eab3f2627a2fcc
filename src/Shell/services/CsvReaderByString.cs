using System.Text;

namespace Tidewharf.Shell.Services;

/// <summary>
/// A comma-separated table held in memory as one string, parsed once into rows of string cells and read by 1-based
/// row and column. The double quote is the only quoting character and "," the only separator. A quoted cell that
/// spans lines keeps the four characters "/r/n" (slash, r, slash, n) where each line broke. Rows keep their own
/// length; a column that the table has but a row lacks reads as "". Malformed text throws a
/// <see cref="FormatException"/> and a lookup outside the table an <see cref="IndexOutOfRangeException"/>, each
/// with its fixed message. Immutable after construction, so any thread may read it.
/// </summary>
public sealed class CsvReaderByString
{
    public const string UnclosedLineMessage = "CSV文件的格式有错误";
    public const string UnclosedCellMessage = "数据格式有问题";
    public const string RowBelowOneMessage = "行数不能小于0";
    public const string NoSuchRowMessage = "没有当前行的数据";
    public const string ColumnBelowOneMessage = "列数不能小于0";
    public const string NoSuchColumnMessage = "没有当前列的数据";

    /// <summary>What stands for a line break inside a quoted cell that spans lines.</summary>
    public const string JoinedLineBreak = "/r/n";

    private const char Quote = '"';

    private readonly List<List<string>> rowAL = [];
    private readonly int colCount;

    public CsvReaderByString(string parseString)
    {
        ArgumentNullException.ThrowIfNull(parseString);
        var text = parseString.AsSpan();
        StringBuilder? pending = null;
        var cells = new List<string>();
        var accumulator = new StringBuilder();
        var position = 0;
        while (position < text.Length)
        {
            var rest = text[position..];
            var end = rest.IndexOfAny('\r', '\n');
            ReadOnlySpan<char> line;
            if (end < 0)
            {
                line = rest;
                position = text.Length;
            }
            else
            {
                line = rest[..end];
                position += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
            }

            if (pending is { Length: > 0 })
            {
                pending.Append(JoinedLineBreak).Append(line);
                if (line.Count(Quote) % 2 == 0) continue; // the quote count of the joined text stays odd
                ParseRow(pending.ToString(), cells, accumulator);
                pending.Clear();
                continue;
            }
            if (line.Count(Quote) % 2 == 0)
            {
                ParseRow(line, cells, accumulator);
                continue;
            }
            (pending ??= new StringBuilder()).Append(line);
        }
        if (pending is { Length: > 0 }) throw new FormatException(UnclosedLineMessage);
        foreach (var row in rowAL) colCount = Math.Max(colCount, row.Count);
    }

    /// <summary>Number of rows.</summary>
    public int RowCount => rowAL.Count;

    /// <summary>The largest number of cells in any row; 0 when there are no rows.</summary>
    public int ColCount => colCount;

    /// <summary>The cells of 1-based <paramref name="row"/> as parsed, without padding (read-only).</summary>
    public IReadOnlyList<string> GetRow(int row) => rowAL[row - 1].AsReadOnly();

    /// <summary>The cell at 1-based <paramref name="row"/> and <paramref name="col"/>; "" where the table has the column and this row does not.</summary>
    public string this[int row, int col]
    {
        get
        {
            if (row <= 0) throw new IndexOutOfRangeException(RowBelowOneMessage);
            if (row > rowAL.Count) throw new IndexOutOfRangeException(NoSuchRowMessage);
            if (col <= 0) throw new IndexOutOfRangeException(ColumnBelowOneMessage);
            if (col > colCount) throw new IndexOutOfRangeException(NoSuchColumnMessage);
            var cells = rowAL[row - 1];
            return col <= cells.Count ? cells[col - 1] : string.Empty;
        }
    }

    /// <summary>Splits one logical line at every "," and joins the pieces of quoted cells back together.</summary>
    private void ParseRow(ReadOnlySpan<char> line, List<string> cells, StringBuilder accumulator)
    {
        cells.Clear();
        var open = false;
        var start = 0;
        while (true)
        {
            var comma = line[start..].IndexOf(',');
            var piece = comma < 0 ? line[start..] : line.Slice(start, comma);
            var ends = TrailingQuotes(piece);
            if (open)
            {
                accumulator.Append(',').Append(piece);
                if (ends % 2 == 1)
                {
                    cells.Add(Clean(accumulator.ToString()));
                    open = false;
                }
            }
            else
            {
                var starts = LeadingQuotes(piece);
                if (starts % 2 == 0)
                {
                    cells.Add(Clean(piece));
                }
                else if (ends % 2 == 0 || piece.Length < 3 || piece.Count(Quote) % 2 == 1)
                {
                    accumulator.Clear().Append(piece);
                    open = true;
                }
                else
                {
                    cells.Add(Clean(piece));
                }
            }
            if (comma < 0) break;
            start += comma + 1;
        }
        if (open) throw new FormatException(UnclosedCellMessage);
        rowAL.Add([.. cells]);
    }

    /// <summary>Removes the enclosing quotes of a quoted cell and undoubles its inner quotes; other cells stay as they are.</summary>
    private static string Clean(ReadOnlySpan<char> cell)
    {
        if (cell.IsEmpty) return string.Empty;
        var quoted = LeadingQuotes(cell) % 2 == 1 || (cell.Length >= 3 && cell[0] == Quote);
        if (!quoted) return cell.ToString();
        var inner = cell[1..^1];
        return inner.Contains("\"\"", StringComparison.Ordinal) ? inner.ToString().Replace("\"\"", "\"", StringComparison.Ordinal) : inner.ToString();
    }

    private static int LeadingQuotes(ReadOnlySpan<char> piece)
    {
        var count = piece.IndexOfAnyExcept(Quote);
        return count < 0 ? piece.Length : count;
    }

    private static int TrailingQuotes(ReadOnlySpan<char> piece)
    {
        var last = piece.LastIndexOfAnyExcept(Quote);
        return last < 0 ? piece.Length : piece.Length - 1 - last;
    }
}
