using System.Globalization;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Reads the simple rich-text tags of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (also #rgb, #rrggbbaa and
/// colour names) and &lt;size=n&gt;, each closed by its &lt;/…&gt; tag, nested properly. A tag that is not closed (or
/// closed out of order), a closing tag without its opening, and a tag with a value that does not read are all
/// shown as plain text. Never throws.
/// </summary>
public static class RichText
{
    private enum Tag
    {
        None,
        Bold,
        Italic,
        Color,
        Size,
    }

    private struct Token
    {
        public int Start;
        public int Length;
        public Tag Tag;
        public bool Closing;
        public Color Color;
        public int Size;
        public bool Matched;
    }

    /// <summary>Splits <paramref name="text"/> into runs of one style each, appended to <paramref name="runs"/>.</summary>
    public static void Parse(string? text, FontStyle style, Color color, int size, List<TextRun> runs) =>
        Parse(text.AsSpan(), style, color, size, runs);

    /// <summary>Splits the characters of <paramref name="text"/> into runs of one style each, appended to <paramref name="runs"/>.</summary>
    public static void Parse(ReadOnlySpan<char> text, FontStyle style, Color color, int size, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        if (text.IsEmpty) return;
        var tokens = Tokenize(text);
        Match(tokens);
        var styles = new Stack<(FontStyle Style, Color Color, int Size)>();
        var current = (Style: style, Color: color, Size: size);
        var pending = new System.Text.StringBuilder();
        foreach (var token in tokens)
        {
            if (token.Tag == Tag.None || !token.Matched)
            {
                pending.Append(text.Slice(token.Start, token.Length));
                continue;
            }
            Flush(pending, current, runs);
            if (token.Closing)
            {
                current = styles.Pop();
                continue;
            }
            styles.Push(current);
            current = token.Tag switch
            {
                Tag.Bold => current with { Style = current.Style | FontStyle.Bold },
                Tag.Italic => current with { Style = current.Style | FontStyle.Italic },
                Tag.Color => current with { Color = token.Color },
                _ => current with { Size = token.Size },
            };
        }
        Flush(pending, current, runs);
    }

    /// <summary>The text as shown: matched tags removed, everything else kept.</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var runs = new List<TextRun>();
        Parse(text, FontStyle.Normal, Color.White, 1, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>
    /// The tags of <paramref name="text"/> that <see cref="Parse"/> reads as tags, in order: where each starts, its
    /// length, and for an opening tag the closing tag that ends it (null for a closing tag). Text effects that cut a
    /// text short (the typewriter tween) use it to keep tags whole and closed.
    /// </summary>
    internal static void MatchedTags(string text, List<(int Start, int Length, string? Closer)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (string.IsNullOrEmpty(text)) return;
        var tokens = Tokenize(text);
        Match(tokens);
        foreach (var token in tokens)
        {
            if (token.Tag == Tag.None || !token.Matched) continue;
            string? closer = token.Closing ? null : token.Tag switch
            {
                Tag.Bold => "</b>",
                Tag.Italic => "</i>",
                Tag.Color => "</color>",
                _ => "</size>",
            };
            into.Add((token.Start, token.Length, closer));
        }
    }

    private static void Flush(System.Text.StringBuilder pending, (FontStyle Style, Color Color, int Size) style, List<TextRun> runs)
    {
        if (pending.Length == 0) return;
        runs.Add(new TextRun(pending.ToString(), style.Style, style.Color, style.Size));
        pending.Clear();
    }

    private static List<Token> Tokenize(ReadOnlySpan<char> text)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag))
            {
                if (i > textStart) tokens.Add(new Token { Start = textStart, Length = i - textStart });
                tokens.Add(tag);
                i += tag.Length;
                textStart = i;
                continue;
            }
            i++;
        }
        if (textStart < text.Length) tokens.Add(new Token { Start = textStart, Length = text.Length - textStart });
        return tokens;
    }

    /// <summary>Pairs each closing tag with the innermost open tag when they are of the same kind; the rest stay plain text.</summary>
    private static void Match(List<Token> tokens)
    {
        var open = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.Tag == Tag.None) continue;
            if (!token.Closing)
            {
                open.Push(i);
                continue;
            }
            if (open.Count == 0 || tokens[open.Peek()].Tag != token.Tag) continue;
            var opening = open.Pop();
            tokens[opening] = tokens[opening] with { Matched = true };
            tokens[i] = token with { Matched = true };
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out Token token)
    {
        token = default;
        var close = text[(start + 1)..].IndexOf('>');
        if (close < 0) return false;
        var end = start + 1 + close;
        var body = text.Slice(start + 1, end - start - 1);
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        var equals = body.IndexOf('=');
        var name = equals < 0 ? body : body[..equals];
        var value = equals < 0 ? ReadOnlySpan<char>.Empty : body[(equals + 1)..].Trim().Trim('"');
        token = new Token { Start = start, Length = end - start + 1, Closing = closing };
        switch (name)
        {
            case "b" when equals < 0:
                token.Tag = Tag.Bold;
                return true;
            case "i" when equals < 0:
                token.Tag = Tag.Italic;
                return true;
            case "color" when closing && equals < 0:
            case "size" when closing && equals < 0:
                token.Tag = name[0] == 'c' ? Tag.Color : Tag.Size;
                return true;
            case "color" when !closing && equals >= 0:
                if (!Color.TryParseHtml(value.ToString(), out var parsed)) return false;
                token.Tag = Tag.Color;
                token.Color = parsed;
                return true;
            case "size" when !closing && equals >= 0:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !float.IsFinite(size) || size <= 0f || size > 10_000f) return false;
                token.Tag = Tag.Size;
                token.Size = Math.Max(1, (int)MathF.Round(size));
                return true;
            default:
                return false;
        }
    }
}
