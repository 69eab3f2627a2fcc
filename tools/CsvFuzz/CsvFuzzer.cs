using System.Text;
using Tidewharf.Shell.Services;

namespace Tidewharf.CsvFuzz;

/// <summary>One input the reader got wrong: what went wrong and the input, escaped so it prints on one line.</summary>
public sealed record CsvFault(long Case, string Problem, string Input);

/// <summary>
/// Feeds the CSV reader generated texts, half of them random over an alphabet rich in quotes, commas and line
/// breaks (with the odd control character, surrogate and CJK character), half of them real tables mutated by
/// inserting, deleting, duplicating and replacing characters. Each input must give either rows equal to
/// <see cref="CsvModel"/>'s, with lookups inside and outside the table answering as they should, or one of the two
/// format errors, the one the model expects. Anything else, any other exception included, is a fault. Seeded:
/// the same seed gives the same inputs.
/// </summary>
public sealed class CsvFuzzer
{
    private const string Alphabet = "\"\"\"\",,,,\n\n\r\r ab1中é";
    private static readonly char[] Rare = ['\0', '\t', '\u2028', '\uFEFF', '\uD83D', '\uDE00', 'Ｑ', '，'];

    private readonly Random random;
    private readonly string[] tables;

    public CsvFuzzer(int seed, IEnumerable<string> seedTables)
    {
        random = new Random(seed);
        tables = [.. seedTables];
        if (tables.Length == 0) tables = ["id,name\n1,\"a,b\"\n2,\"say \"\"hi\"\"\"\n3,\"two\nlines\"\n"];
    }

    public long Results { get; private set; }

    public long FormatErrors { get; private set; }

    /// <summary>Runs <paramref name="count"/> inputs; stops at the first fault and returns it (null when there was none).</summary>
    public CsvFault? Run(long count, Action<long>? progress = null)
    {
        for (long i = 0; i < count; i++)
        {
            var input = random.Next(2) == 0 ? RandomText() : Mutated();
            var problem = Check(input);
            if (problem is not null) return new CsvFault(i, problem, Escape(input));
            if (progress is not null && (i + 1) % 100_000 == 0) progress(i + 1);
        }
        return null;
    }

    /// <summary>What is wrong with the reader's answer for <paramref name="input"/>, or null.</summary>
    public string? Check(string input)
    {
        var (rows, error) = CsvModel.Parse(input);
        CsvReaderByString csv;
        try
        {
            csv = new CsvReaderByString(input);
        }
        catch (FormatException e) when (e.Message is CsvReaderByString.UnclosedLineMessage or CsvReaderByString.UnclosedCellMessage)
        {
            FormatErrors++;
            return e.Message == error ? null : $"failed with \"{e.Message}\", expected {(error is null ? "rows" : $"\"{error}\"")}";
        }
        catch (Exception e)
        {
            return $"threw {e.GetType().Name}: {e.Message}";
        }
        Results++;
        if (rows is null) return $"gave rows, expected \"{error}\"";
        try
        {
            return Compare(csv, rows);
        }
        catch (Exception e)
        {
            return $"a lookup threw {e.GetType().Name}: {e.Message}";
        }
    }

    private static string? Compare(CsvReaderByString csv, List<List<string>> rows)
    {
        if (csv.RowCount != rows.Count) return $"{csv.RowCount} rows, expected {rows.Count}";
        var width = rows.Count == 0 ? 0 : rows.Max(r => r.Count);
        if (csv.ColCount != width) return $"{csv.ColCount} columns, expected {width}";
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var expected = c < rows[r].Count ? rows[r][c] : "";
                if (csv[r + 1, c + 1] != expected) return $"cell [{r + 1}, {c + 1}] is \"{Escape(csv[r + 1, c + 1])}\", expected \"{Escape(expected)}\"";
            }
        }
        return Lookup(csv, 0, 1, CsvReaderByString.RowBelowOneMessage)
            ?? Lookup(csv, rows.Count + 1, 1, CsvReaderByString.NoSuchRowMessage)
            ?? (rows.Count > 0 ? Lookup(csv, 1, 0, CsvReaderByString.ColumnBelowOneMessage) ?? Lookup(csv, 1, width + 1, CsvReaderByString.NoSuchColumnMessage) : null);
    }

    private static string? Lookup(CsvReaderByString csv, int row, int col, string message)
    {
        try
        {
            _ = csv[row, col];
            return $"[{row}, {col}] did not fail";
        }
        catch (IndexOutOfRangeException e) when (e.Message == message)
        {
            return null;
        }
    }

    private string RandomText()
    {
        var length = random.Next(4) == 0 ? random.Next(400) : random.Next(48);
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++) text.Append(Pick());
        return text.ToString();
    }

    private string Mutated()
    {
        var text = new StringBuilder(tables[random.Next(tables.Length)]);
        if (random.Next(8) == 0) text.Append(tables[random.Next(tables.Length)]);
        var mutations = 1 + random.Next(8);
        for (var m = 0; m < mutations; m++)
        {
            var at = random.Next(text.Length + 1);
            switch (random.Next(5))
            {
                case 0:
                    text.Insert(at, Pick());
                    break;
                case 1 when at < text.Length:
                    text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(6)));
                    break;
                case 2 when at < text.Length:
                    var piece = text.ToString(at, Math.Min(text.Length - at, 1 + random.Next(20)));
                    text.Insert(random.Next(text.Length + 1), piece);
                    break;
                case 3 when at < text.Length:
                    text[at] = Pick();
                    break;
                case 4:
                    text.Length = Math.Min(text.Length, at);
                    break;
            }
        }
        return text.ToString();
    }

    private char Pick() => random.Next(40) == 0 ? Rare[random.Next(Rare.Length)] : Alphabet[random.Next(Alphabet.Length)];

    public static string Escape(string text)
    {
        var shown = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            shown.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\\' => "\\\\",
                _ when char.IsControl(c) || char.IsSurrogate(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        return shown.ToString();
    }
}
