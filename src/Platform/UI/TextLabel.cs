using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Draws text in its rectangle. With <see cref="RichText"/> the tags of <see cref="UI.RichText"/> style parts of the
/// text (broken tags show as typed). Text wraps at the rectangle's width when <see cref="WrapText"/> is set and is
/// placed by one of nine alignments; it is measured with the font when the font implements <see cref="IFontMetrics"/>,
/// else with <see cref="DefaultFontMetrics"/>. A renderer reads <see cref="Layout"/> and <see cref="GetLineOrigin"/>.
/// Text that changes often (a counted figure) can be given as characters (<see cref="SetText(ReadOnlySpan{char})"/>,
/// <see cref="SetNumber"/>): they are copied into the label's own buffer, reused from change to change, and
/// <see cref="Text"/> makes a string of them only when it is read (kept until the next change).
/// </summary>
public sealed class TextLabel : Graphic, ILayoutElement
{
    // The text is the string when there is one; otherwise the first bufferLength characters of buffer (then the
    // string, once read, is kept as a copy of them until the next change).
    private string? text = string.Empty;
    private char[]? buffer;
    private int bufferLength;
    private object? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool richText = true;
    private bool wrapText = true;
    private float lineSpacing = 1f;
    private List<TextRun>? runs;
    private Color runsColor;
    private TextLayout? layout;
    private float layoutWidth = float.NaN;

    /// <summary>The metrics for labels whose font does not measure itself; the renderer installs its own.</summary>
    public static IFontMetrics DefaultFontMetrics { get; set; } = FixedFontMetrics.Instance;

    /// <summary>The text with its tags; null reads back as empty.</summary>
    public string Text
    {
        get => text ??= new string(buffer!, 0, bufferLength);
        set
        {
            value ??= string.Empty;
            if (text is not null ? string.Equals(text, value, StringComparison.Ordinal) : Characters.SequenceEqual(value))
            {
                text = value;
                return;
            }
            text = value;
            Invalidate();
        }
    }

    /// <summary>The text's characters, read without making a string of them; good until the text next changes (the buffer is reused).</summary>
    public ReadOnlySpan<char> Characters => text is not null ? text.AsSpan() : buffer.AsSpan(0, bufferLength);

    /// <summary>
    /// Sets the text to a copy of <paramref name="characters"/> (tags read as with <see cref="Text"/>) without making a
    /// string: the label keeps them in a buffer of its own, which grows only for a text longer than any before.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (Characters.SequenceEqual(characters)) return;
        if (buffer is null || buffer.Length < characters.Length)
        {
            // The old buffer may hold the characters given (a slice of Characters): copy from them before letting it go.
            var grown = new char[Math.Max(characters.Length, Math.Max(16, (buffer?.Length ?? 0) * 2))];
            characters.CopyTo(grown);
            buffer = grown;
        }
        else characters.CopyTo(buffer);
        bufferLength = characters.Length;
        text = null;
        Invalidate();
    }

    /// <summary>Sets the text to <paramref name="value"/> in decimal digits with a leading '-' when negative, without making a string.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        SetText(digits[..written]);
    }

    /// <summary>The font asset to draw with, or null for the renderer's default.</summary>
    public object? Font
    {
        get => font;
        set { if (!ReferenceEquals(font, value)) { font = value; Invalidate(); } }
    }

    /// <summary>Size in canvas units; values below 0 count as 0 (nothing is drawn).</summary>
    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool RichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    /// <summary>Breaks lines at the rectangle's width; otherwise only line feeds break lines.</summary>
    public bool WrapText
    {
        get => wrapText;
        set => Set(ref wrapText, value);
    }

    /// <summary>Multiplies the distance between lines; values not above 0 count as 1.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, float.IsFinite(value) && value > 0f ? value : 1f);
    }

    public IFontMetrics Metrics => font as IFontMetrics ?? DefaultFontMetrics;

    /// <summary>The text split into runs of one style (the label's own style where no tag applies).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColor != Color)
            {
                runs = [];
                runsColor = Color;
                if (richText) UI.RichText.Parse(Characters, fontStyle, Color, fontSize, runs);
                else if (!Characters.IsEmpty) runs.Add(new TextRun(Text, fontStyle, Color, fontSize));
            }
            return runs;
        }
    }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var width = wrapText ? RectTransform?.Rect.Width ?? 0f : 0f;
            if (layout is null || layoutWidth != width || runsColor != Color)
            {
                layout = TextLayout.Build(Runs, Metrics, wrapText ? width : null, lineSpacing, fontSize);
                layoutWidth = width;
            }
            return layout;
        }
    }

    public float MinWidth => 0f;

    /// <summary>The width of the widest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(Runs, Metrics, null, lineSpacing, fontSize).Width;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of the text as laid out at the rectangle's current width.</summary>
    public float PreferredHeight => Characters.IsEmpty ? 0f : Layout.Height;

    public float FlexibleHeight => -1f;

    /// <summary>The top-left corner of a line in local units, from the alignment: lines are aligned one by one horizontally, as a block vertically.</summary>
    public Vector2 GetLineOrigin(int lineIndex)
    {
        var lines = Layout;
        if ((uint)lineIndex >= (uint)lines.Lines.Count) return Vector2.Zero;
        var rect = RectTransform?.Rect ?? Mathematics.Rect.Zero;
        var horizontal = (int)alignment % 3 * 0.5f;
        var vertical = (int)alignment / 3 * 0.5f;
        var top = rect.YMax - (rect.Height - lines.Height) * vertical;
        for (var i = 0; i < lineIndex; i++) top -= lines.Lines[i].Height;
        var left = rect.XMin + (rect.Width - lines.Lines[lineIndex].Width) * horizontal;
        return new Vector2(left, top);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        runs = null;
        layout = null;
        LayoutChanged();
    }
}
