namespace Tidewharf.Platform.Core;

/// <summary>Puts outside text (names from data or callers) into a log line safely: quoted, clipped, control characters shown as escapes.</summary>
internal static class LogText
{
    private const int MaxLength = 80;

    public static string Quote(string? text)
    {
        if (text is null) return "null";
        var clipped = text.Length > MaxLength ? text[..MaxLength] : text;
        var builder = new System.Text.StringBuilder(clipped.Length + 8);
        builder.Append('"');
        foreach (var c in clipped)
        {
            if (c == '"' || c == '\\') builder.Append('\\').Append(c);
            else if (char.IsControl(c)) builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else builder.Append(c);
        }
        builder.Append('"');
        if (text.Length > MaxLength) builder.Append("...");
        return builder.ToString();
    }
}
