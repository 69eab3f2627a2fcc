using System.Globalization;
using Tidewharf.Shell.Resources;

namespace HotFix_Project.Economy;

/// <summary>
/// The number lists' display text ("999", "304.82k", "1.23m") written into a character buffer instead of a new
/// string, for figures shown every time they change: the top group, a point, the next group's first two digits and
/// the unit suffix. Each suffix is asked of the number lists once per group count and kept; those up to
/// <see cref="KnownGroups"/> groups at the first use, so money growing into a new unit makes no string either.
/// </summary>
public static class MoneyFormat
{
    /// <summary>Room for any display text: a top group, a point, two digits and a suffix.</summary>
    public const int MaxLength = 32;

    /// <summary>The suffixes asked for ahead: up to 24 digits ("ab").</summary>
    public const int KnownGroups = 8;

    private static string?[] suffixes = Known();

    /// <summary>Writes the display text of <paramref name="number"/> (a number list in normal form) into <paramref name="into"/>; the characters written.</summary>
    public static int Write(List<int> number, Span<char> into)
    {
        ArgumentNullException.ThrowIfNull(number);
        if (number.Count == 0) throw new ArgumentException("The number list is empty.", nameof(number));
        return number.Count == 1 ? WriteWhole(number[0], into) : WriteParts(number[^1], number[^2] / 10, number.Count - 1, into);
    }

    /// <summary>Writes the display text of a non-negative <paramref name="value"/> into <paramref name="into"/>; the characters written.</summary>
    public static int Write(int value, Span<char> into)
    {
        if (value < 1000) return WriteWhole(value, into);
        var groups = 0;
        var top = value;
        var below = 0;
        while (top >= 1000)
        {
            below = top % 1000;
            top /= 1000;
            groups++;
        }
        return WriteParts(top, below / 10, groups, into);
    }

    private static int WriteWhole(int value, Span<char> into)
    {
        if (!value.TryFormat(into, out var written, default, CultureInfo.InvariantCulture)) throw new ArgumentException("The buffer is too short for the number.", nameof(into));
        return written;
    }

    private static int WriteParts(int top, int hundredths, int groups, Span<char> into)
    {
        var suffix = Suffix(groups);
        if (!top.TryFormat(into, out var at, default, CultureInfo.InvariantCulture) || into.Length < at + 3 + suffix.Length)
            throw new ArgumentException("The buffer is too short for the display text.", nameof(into));
        into[at++] = '.';
        into[at++] = (char)('0' + hundredths / 10);
        into[at++] = (char)('0' + hundredths % 10);
        suffix.AsSpan().CopyTo(into[at..]);
        return at + suffix.Length;
    }

    private static string?[] Known()
    {
        var known = new string?[KnownGroups];
        for (var groups = 1; groups < KnownGroups; groups++) known[groups] = Ask(groups);
        return known;
    }

    // Through the display text of a one and zeros: GameUtility.Suffix itself is not in the host surface bound for scripts.
    private static string Ask(int groups) => GameUtility.StrToStr("1" + new string('0', 3 * groups))[4..];

    /// <summary>The unit suffix of a number with <paramref name="groups"/> + 1 groups ("1.00k" gives "k").</summary>
    private static string Suffix(int groups)
    {
        if (groups >= suffixes.Length) Array.Resize(ref suffixes, Math.Max(groups + 1, suffixes.Length * 2));
        return suffixes[groups] ??= Ask(groups);
    }
}
