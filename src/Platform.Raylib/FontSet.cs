using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// The fonts text is drawn with: a Latin font and a CJK font found on the machine. Each character goes to the font
/// that covers it (CJK ranges to the CJK font); text is drawn run by run. With no font found, the library's
/// built-in font stands in (Latin only) and the start-up log says so.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int AtlasPixelSize = 48;

    private static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    // Texts seen recently, split into runs per font, so drawing the same text again allocates nothing.
    private const int LayoutCacheLimit = 4096;
    private readonly Dictionary<string, Run[]> layouts = new(StringComparer.Ordinal);
    private readonly GlyphAtlas? latin;
    private readonly GlyphAtlas? cjk;

    public FontSet(string? latinPath = null, string? cjkPath = null)
    {
        latin = Open(latinPath, LatinCandidates, "Latin");
        cjk = Open(cjkPath, CjkCandidates, "CJK");
    }

    public GlyphAtlas? Latin => latin;

    public GlyphAtlas? Cjk => cjk;

    public static bool IsCjk(int codePoint) =>
        codePoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Width and height of one line of text at a pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        var width = 0f;
        foreach (var run in Layout(text)) width += MeasureRun(run, size).X;
        return new Vector2(width, size);
    }

    /// <summary>Draws one line of text with its top-left corner at a point in window pixels (origin top-left); a line break in it shows as a space.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        var x = topLeft.X;
        foreach (var run in Layout(text))
        {
            if (run.Font is null) Rl.DrawText(run.Text, (int)x, (int)topLeft.Y, (int)size, color);
            else run.Font.Draw(run.Utf8, new Vector2(x, topLeft.Y), size, color);
            x += MeasureRun(run, size).X;
        }
    }

    public void Dispose()
    {
        latin?.Dispose();
        cjk?.Dispose();
    }

    private static Vector2 MeasureRun(Run run, float size) =>
        run.Font is null ? new Vector2(Rl.MeasureText(run.Text, (int)size), size) : run.Font.Measure(run.Utf8, size);

    private Run[] Layout(string text) => layouts.TryGetValue(text, out var runs) ? runs : AddLayout(text);

    // Apart from the lookup: a lambda capturing the text would cost an allocation on every call, found or not.
    private Run[] AddLayout(string text)
    {
        if (layouts.Count >= LayoutCacheLimit) layouts.Clear();
        // Control characters would draw as the font's replacement glyph: they are shown as one line of plain text.
        var shown = UI.DisplayText.OneLine(text);
        Run[] runs = [.. Runs(shown).Select(r => new Run(shown.Substring(r.Start, r.Length), r.Font))];
        // The atlases take the new characters now, so drawing and measuring later never rebuild them.
        foreach (var run in runs) run.Font?.Ensure(run.Text);
        layouts[text] = runs;
        return runs;
    }

    /// <summary>A piece of text drawn with one font, kept as null-terminated UTF-8 for the library's calls.</summary>
    private sealed class Run(string text, GlyphAtlas? font)
    {
        public string Text { get; } = text;

        public GlyphAtlas? Font { get; } = font;

        public byte[] Utf8 { get; } = [.. System.Text.Encoding.UTF8.GetBytes(text), 0];
    }

    private IEnumerable<(int Start, int Length, GlyphAtlas? Font)> Runs(string text)
    {
        var start = 0;
        GlyphAtlas? current = null;
        for (var i = 0; i < text.Length; i++)
        {
            var codePoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            var font = IsCjk(codePoint) ? cjk ?? latin : latin ?? cjk;
            if (i > start && !ReferenceEquals(font, current))
            {
                yield return (start, i - start, current);
                start = i;
            }
            current = font;
            if (codePoint > 0xFFFF) i++;
        }
        if (start < text.Length) yield return (start, text.Length - start, current);
    }

    private static GlyphAtlas? Open(string? preferred, string[] candidates, string kind)
    {
        foreach (var path in preferred is null ? candidates : [preferred, .. candidates])
        {
            if (!File.Exists(path)) continue;
            try
            {
                var atlas = new GlyphAtlas(path, AtlasPixelSize);
                Log.Info($"{kind} font: {path}.");
                return atlas;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"The {kind} font {path} could not be loaded ({e.Message}); trying the next one.");
            }
        }
        Log.Warning($"No {kind} font was found (looked for {string.Join(", ", candidates)}); {(kind == "CJK" ? "CJK characters fall back to the Latin font and may show as boxes" : "the built-in font stands in")}. Install fonts-dejavu-core and fonts-droid-fallback.");
        return null;
    }
}
