namespace Tidewharf.Platform.UI;

/// <summary>
/// Text runs broken into lines. Lines break at line feeds and, when a wrap width is given, before the character that
/// would pass it: at the last space of the line, or next to a wide character, or (in a word longer than the width)
/// right there. Spaces where a line wraps stay at the end of the line they follow and count for nothing. Control
/// characters are shown as <see cref="DisplayText.Clean"/> says (carriage returns break lines too, tabs are spaces).
/// </summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines)
    {
        Lines = lines;
        foreach (var line in lines)
        {
            Width = MathF.Max(Width, line.Width);
            Height += line.Height;
        }
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    /// <summary>The lines' heights added up.</summary>
    public float Height { get; }

    /// <param name="wrapWidth">The width to wrap at, or null (or a value not above 0) for no wrapping.</param>
    /// <param name="emptyLineSize">The size used for the height of a line with no characters.</param>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, IFontMetrics metrics, float? wrapWidth, float lineSpacing, int emptyLineSize)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(metrics);
        var glyphs = new List<(char Character, int Run, float Advance)>();
        var texts = new string[runs.Count];
        for (var r = 0; r < runs.Count; r++) metrics.Prepare(texts[r] = DisplayText.Clean(runs[r].Text));
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var c in texts[r]) glyphs.Add((c, r, c == '\n' ? 0f : metrics.GetAdvance(c, runs[r].Size, runs[r].Style)));
        }
        var wrap = wrapWidth is > 0f && float.IsFinite(wrapWidth.Value) ? wrapWidth.Value : float.PositiveInfinity;
        var spacing = float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f;
        var lines = new List<TextLine>();
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (c, _, advance) = glyphs[i];
            if (c == '\n')
            {
                lines.Add(MakeLine(runs, glyphs, lineStart, i, metrics, spacing, emptyLineSize));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            if (FixedFontMetrics.IsWide(c) && i > lineStart) lastBreak = i;
            if (c != ' ' && width + advance > wrap && i > lineStart)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add(MakeLine(runs, glyphs, lineStart, breakAt, metrics, spacing, emptyLineSize));
                lineStart = breakAt;
                width = 0f;
                for (var j = lineStart; j < i; j++) width += glyphs[j].Advance;
                lastBreak = -1;
            }
            width += advance;
            if (c == ' ' || FixedFontMetrics.IsWide(c)) lastBreak = i + 1;
        }
        lines.Add(MakeLine(runs, glyphs, lineStart, glyphs.Count, metrics, spacing, emptyLineSize));
        return new TextLayout(lines);
    }

    private static TextLine MakeLine(IReadOnlyList<TextRun> runs, List<(char Character, int Run, float Advance)> glyphs, int start, int end,
        IFontMetrics metrics, float spacing, int emptyLineSize)
    {
        var pieces = new List<TextRun>();
        var width = 0f;
        var visibleWidth = 0f;
        var height = 0f;
        var pieceStart = start;
        for (var i = start; i <= end; i++)
        {
            if (i < end)
            {
                width += glyphs[i].Advance;
                if (glyphs[i].Character != ' ') visibleWidth = width;
            }
            if (i == end || glyphs[i].Run != glyphs[pieceStart].Run)
            {
                if (i > pieceStart)
                {
                    var run = runs[glyphs[pieceStart].Run];
                    var text = new string(glyphs.GetRange(pieceStart, i - pieceStart).Select(g => g.Character).ToArray());
                    pieces.Add(run with { Text = text });
                    height = MathF.Max(height, metrics.GetLineHeight(run.Size));
                }
                pieceStart = i;
            }
        }
        if (pieces.Count == 0) height = metrics.GetLineHeight(emptyLineSize);
        return new TextLine(pieces, visibleWidth, height * spacing);
    }
}
