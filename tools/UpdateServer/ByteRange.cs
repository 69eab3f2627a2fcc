using System.Globalization;

namespace Tidewharf.UpdateServer;

/// <summary>
/// A Range header reduced to what the server answers. One range of bytes is served as 206; a header that is
/// malformed, names another unit or asks for several ranges is ignored (the whole file, 200, as the protocol
/// allows); a single range that starts at or past the end of the file is unsatisfiable (416).
/// </summary>
public readonly record struct ByteRange(RangeOutcome Outcome, long Start, long Length)
{
    public long End => Start + Length - 1;

    public static ByteRange Whole(long fileLength) => new(RangeOutcome.Whole, 0, fileLength);

    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = Whole(fileLength);
        if (string.IsNullOrWhiteSpace(header)) return whole;
        var text = header.AsSpan().Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return whole;
        var ranges = text[unit.Length..].Trim();
        if (ranges.Contains(',')) return whole;
        var dash = ranges.IndexOf('-');
        if (dash < 0) return whole;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        var unsatisfiable = new ByteRange(RangeOutcome.Unsatisfiable, 0, 0);

        if (first.IsEmpty)
        {
            // "-n": the last n bytes.
            if (!TryNumber(last, out var suffix)) return whole;
            if (suffix == 0 || fileLength == 0) return unsatisfiable;
            var count = Math.Min(suffix, fileLength);
            return new ByteRange(RangeOutcome.Partial, fileLength - count, count);
        }
        if (!TryNumber(first, out var start)) return whole;
        long end;
        if (last.IsEmpty) end = fileLength - 1;
        else if (!TryNumber(last, out end) || end < start) return whole;
        if (start >= fileLength) return unsatisfiable;
        end = Math.Min(end, fileLength - 1);
        return new ByteRange(RangeOutcome.Partial, start, end - start + 1);
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
