using System.Text;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// A text written out character by character. Rich-text tags are never cut: a tag is copied whole as soon as the
/// writing reaches it, and every tag still open where the writing stops is closed, so a partly written text shows
/// only its characters and never tag fragments. A surrogate pair counts as one character. Characters that are not
/// yet written are simply absent (no placeholder or scrambled characters).
/// </summary>
internal sealed class TypewriterData
{
    private readonly List<(int Start, int Length, string? Closer)> tags = [];
    private readonly List<string> open = [];
    private readonly StringBuilder builder = new();
    private string target = string.Empty;

    internal int VisibleCount { get; private set; }

    internal int LastShown = -1;

    internal void Reset()
    {
        tags.Clear();
        target = string.Empty;
        VisibleCount = 0;
        LastShown = -1;
    }

    internal void SetTarget(string? text)
    {
        target = text ?? string.Empty;
        tags.Clear();
        UI.RichText.MatchedTags(target, tags);
        VisibleCount = 0;
        var tag = 0;
        for (var i = 0; i < target.Length;)
        {
            if (tag < tags.Count && tags[tag].Start == i)
            {
                i += tags[tag].Length;
                tag++;
                continue;
            }
            i += char.IsHighSurrogate(target[i]) && i + 1 < target.Length && char.IsLowSurrogate(target[i + 1]) ? 2 : 1;
            VisibleCount++;
        }
        LastShown = -1;
    }

    /// <summary>The text with its first <paramref name="visible"/> characters written.</summary>
    internal string TextAt(int visible)
    {
        if (visible >= VisibleCount) return target;
        if (visible <= 0) return string.Empty;
        builder.Clear();
        open.Clear();
        var written = 0;
        var tag = 0;
        for (var i = 0; i < target.Length;)
        {
            if (tag < tags.Count && tags[tag].Start == i)
            {
                var (start, length, closer) = tags[tag];
                // Closing tags right after the last written character belong to it; an opening one starts what is not written yet.
                if (closer is not null && written == visible) break;
                builder.Append(target, start, length);
                if (closer is not null) open.Add(closer);
                else if (open.Count > 0) open.RemoveAt(open.Count - 1);
                i += length;
                tag++;
                continue;
            }
            if (written == visible) break;
            var width = char.IsHighSurrogate(target[i]) && i + 1 < target.Length && char.IsLowSurrogate(target[i + 1]) ? 2 : 1;
            builder.Append(target, i, width);
            i += width;
            written++;
        }
        for (var k = open.Count - 1; k >= 0; k--) builder.Append(open[k]);
        return builder.ToString();
    }
}
