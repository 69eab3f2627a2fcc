/*
 * Parse joins physical lines until their quote count is even, then Cells splits that logical line
 * at commas and glues back pieces belonging to one quoted cell. Clean strips the outer quotes and
 * halves doubled ones. The first line with an unclosed cell ends the parse, discarding earlier
 * rows.
 */
using Tidewharf.Shell.Services;

namespace Tidewharf.CsvFuzz;

/// <summary>
/// A second, deliberately plain reading of the CSV reader's rules (whole strings, <see cref="string.Split(char, StringSplitOptions)"/>,
/// <see cref="StringReader.ReadLine"/>) that the fuzzer compares the real reader with: the same rows, or the same error.
/// </summary>
public static class CsvModel
{
    /// <summary>The rows of <paramref name="text"/>, or the message of the format error it must fail with.</summary>
    public static (List<List<string>>? Rows, string? Error) Parse(string text)
    {
        var rows = new List<List<string>>();
        var reader = new StringReader(text);
        var pending = "";
        while (reader.ReadLine() is { } physical)
        {
            // Pending text holds an odd number of quotes, so it is never empty while a row is
            // open: `3,"two` waits, and `lines"` completes it.
            var line = pending.Length > 0 ? pending + CsvReaderByString.JoinedLineBreak + physical : physical;
            if (Quotes(line) % 2 == 0)
            {
                var row = Cells(line);
                if (row is null) return (null, CsvReaderByString.UnclosedCellMessage);
                rows.Add(row);
                pending = "";
            }
            else
            {
                pending = line;
            }
        }
        return pending.Length > 0 ? (null, CsvReaderByString.UnclosedLineMessage) : (rows, null);
    }

    private static List<string>? Cells(string line)
    {
        var row = new List<string>();
        var open = false;
        var accumulator = "";
        foreach (var piece in line.Split(','))
        {
            var s = Leading(piece);
            var e = Trailing(piece);
            if (open)
            {
                accumulator += "," + piece;
                // An odd run of trailing quotes closes the cell: `b"` ends it, while `b""` is an
                // escaped quote and keeps it open.
                if (e % 2 == 1)
                {
                    row.Add(Clean(accumulator));
                    open = false;
                }
            }
            else if (s % 2 == 1 && e % 2 == 0)
            {
                accumulator = piece;
                open = true;
            }
            else if (s % 2 == 1)
            {
                // A lone quote is both leading and trailing, so it opens a cell; `"a"` is
                // complete.
                if (piece.Length < 3 || Quotes(piece) % 2 == 1)
                {
                    accumulator = piece;
                    open = true;
                }
                else
                {
                    row.Add(Clean(piece));
                }
            }
            else
            {
                row.Add(Clean(piece));
            }
        }
        // Even quotes can still leave a cell open: `"a"b` has two but does not end in one.
        return open ? null : row;
    }

    private static string Clean(string cell)
    {
        if (cell.Length == 0) return cell;
        // Cells never passes a lone quote, which would make the length negative. `"say ""hi"""`
        // becomes `say "hi"`, but a bare `""` stays as it is.
        if (Leading(cell) % 2 == 1 || (cell.Length >= 3 && cell[0] == '"'))
            return cell.Substring(1, cell.Length - 2).Replace("\"\"", "\"", StringComparison.Ordinal);
        return cell;
    }

    private static int Quotes(string text) => text.Count(c => c == '"');

    private static int Leading(string piece)
    {
        var n = 0;
        while (n < piece.Length && piece[n] == '"') n++;
        return n;
    }

    private static int Trailing(string piece)
    {
        var n = 0;
        while (n < piece.Length && piece[piece.Length - 1 - n] == '"') n++;
        return n;
    }
}
