namespace Tidewharf.PublisherSdk;

/// <summary>
/// Outside text made safe for one log line: control characters, line and paragraph separators and invisible format
/// characters (direction overrides, zero-width spaces, byte-order marks) escaped as \uXXXX, long text cut.
/// </summary>
public static class LogText
{
    public static string Safe(string? text, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var builder = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (var c in text)
        {
            if (builder.Length >= maxLength)
            {
                builder.Append("…(").Append(text.Length).Append(" chars)");
                break;
            }
            if (c == '\n') builder.Append("\\n");
            else if (c == '\r') builder.Append("\\r");
            else if (c == '\t') builder.Append("\\t");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else builder.Append(c);
        }
        return builder.ToString();
    }
}
