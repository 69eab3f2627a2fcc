using System.Globalization;
using System.Text;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Text that came from outside (a server's answer, a file, a list entry) on its way into a log line or a stored
/// value. <see cref="ForLog"/> makes it one harmless line: control characters and quotes are escaped, so a value
/// can never start a line of its own or end a quoted field early, and a long value is cut with its length noted.
/// <see cref="Problem"/> says why a short identifier such as a version tag cannot be taken as it is.
/// </summary>
public static class OutsideText
{
    /// <summary>The most characters of one outside value written into a log line.</summary>
    public const int LogLimit = 256;

    /// <summary>The longest version tag accepted from a server.</summary>
    public const int TagLimit = 128;

    /// <summary>
    /// <paramref name="text"/> with "\" and '"' escaped by a backslash, line breaks and tabs as \n, \r, \t, other
    /// control and format characters as \uXXXX, cut after <paramref name="limit"/> characters with "…(N chars)".
    /// </summary>
    public static string ForLog(string? text, int limit = LogLimit)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var cut = text.Length > limit;
        var span = cut ? text.AsSpan(0, limit) : text.AsSpan();
        var clean = true;
        foreach (var c in span)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }
        if (clean && !cut) return text;
        var builder = new StringBuilder(span.Length + 16);
        foreach (var c in span)
        {
            switch (c)
            {
                case '\\': builder.Append("\\\\"); break;
                case '"': builder.Append("\\\""); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else builder.Append(c);
                    break;
            }
        }
        if (cut) builder.Append(CultureInfo.InvariantCulture, $"…({text.Length} chars)");
        return builder.ToString();
    }

    /// <summary>
    /// Null when <paramref name="value"/> is a usable identifier of at most <paramref name="limit"/> characters
    /// without control, format or separator characters other than the plain space; otherwise why it is not.
    /// </summary>
    public static string? Problem(string? value, int limit = TagLimit)
    {
        if (value is null) return "it is missing";
        if (value.Length > limit) return string.Create(CultureInfo.InvariantCulture, $"it is {value.Length} characters long, more than {limit}");
        foreach (var c in value)
        {
            if (char.IsControl(c)) return "it contains a control character";
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                return "it contains a line separator or an invisible character";
        }
        return null;
    }

    private static bool NeedsEscape(char c) =>
        c is '\\' or '"' || char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
