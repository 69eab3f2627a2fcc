namespace Tidewharf.Shell.Services;

/// <summary>Outside text (a table cell, a number text) as an error message shows it: at most 64 characters, control characters escaped.</summary>
internal static class ShownText
{
    public const int MaxLength = 64;

    public static string Of(string text)
    {
        var shown = text.Length > MaxLength ? text[..MaxLength] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
