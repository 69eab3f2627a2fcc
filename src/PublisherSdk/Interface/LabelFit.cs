using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// Puts outside text (nicknames, server and profile messages) into a label of the SDK's interface so that it stays
/// inside the label's rectangle: read as plain text (no tags), control characters as spaces (line breaks too, for
/// a one-line label), and cut with "…" where it would need more room than the rectangle has.
/// </summary>
internal static class LabelFit
{
    private const string Ellipsis = "…";

    /// <param name="suffix">Text kept whole after the cut one (such as a masked account id).</param>
    public static void Set(TextLabel label, string? text, bool singleLine, string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(label);
        label.RichText = false;
        if (singleLine) label.WrapText = false;
        var clean = Clean(text ?? string.Empty, singleLine);
        var end = Clean(suffix, singleLine);
        label.Text = clean + end;
        var rect = label.RectTransform?.Rect ?? default;
        if (rect.Width <= 0f || rect.Height <= 0f || Fits(label, rect)) return;

        // The longest start of the text that fits with the ellipsis after it (fitting only shrinks as the start grows).
        int low = 0, high = Math.Max(0, clean.Length - 1);
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            label.Text = Cut(clean, middle) + end;
            if (Fits(label, rect)) low = middle;
            else high = middle - 1;
        }
        label.Text = Cut(clean, low) + end;
    }

    private static bool Fits(TextLabel label, Platform.Mathematics.Rect rect)
    {
        var layout = label.Layout;
        return layout.Height <= rect.Height + 0.5f && layout.Width <= rect.Width + 0.5f;
    }

    private static string Cut(string text, int length)
    {
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + Ellipsis;
    }

    private static string Clean(string text, bool singleLine)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c == '\n' && !singleLine) builder.Append('\n');
            else if (c == '\r' && !singleLine) continue;
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') builder.Append(' ');
            else builder.Append(c);
        }
        return builder.ToString();
    }
}
