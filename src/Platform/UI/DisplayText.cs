using System.Text;

namespace Tidewharf.Platform.UI;

/// <summary>
/// What text shows for the characters no font draws: a line feed, a carriage return or a carriage return and line
/// feed together break the line, a tab becomes <see cref="TabWidth"/> spaces, and every other control character is
/// left out (a font would draw each as a replacement glyph).
/// </summary>
public static class DisplayText
{
    public const int TabWidth = 4;

    /// <summary>True when <paramref name="text"/> has a character that is not shown as itself.</summary>
    public static bool NeedsCleaning(string text)
    {
        foreach (var c in text)
        {
            if (c != '\n' && char.IsControl(c)) return true;
        }
        return false;
    }

    /// <summary>The text with its line breaks as single line feeds, tabs as spaces and other control characters left out.</summary>
    public static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return NeedsCleaning(text) ? Rewrite(text, "\n") : text;
    }

    /// <summary>As <see cref="Clean"/>, for text drawn on one line: a line break becomes one space.</summary>
    public static string OneLine(string text) => text.Contains('\n', StringComparison.Ordinal) || NeedsCleaning(text) ? Rewrite(text, " ") : text;

    private static string Rewrite(string text, string lineBreak)
    {
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                result.Append(lineBreak);
            }
            else if (c == '\n') result.Append(lineBreak);
            else if (c == '\t') result.Append(' ', TabWidth);
            else if (!char.IsControl(c)) result.Append(c);
        }
        return result.ToString();
    }
}
