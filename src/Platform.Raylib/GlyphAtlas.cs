using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// One font file's glyphs rasterised into a texture. The atlas holds only the characters drawn so far; when text
/// brings new ones, the atlas is rebuilt with them added (the font file stays in memory for that), also in the middle
/// of a frame's drawing. Rasterising and measuring need no window, so an atlas can be built and measured with on
/// another thread before the window opens (one thread at a time); the texture is uploaded by the first draw after a
/// rebuild, on the window's thread.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    // Pixels left around each glyph in the atlas, so bilinear filtering never reaches a neighbour.
    private const int GlyphPadding = 4;

    private readonly byte[] fontData;
    private readonly HashSet<int> codePoints = [];
    private readonly List<int> pending = [];
    private Font font;
    private Image waiting;
    private bool disposed;

    public GlyphAtlas(string path, int pixelSize)
    {
        Path = path;
        PixelSize = pixelSize;
        var type = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (type is not (".ttf" or ".otf")) throw new InvalidDataException($"The font {path} is not a TrueType or OpenType file.");
        fontData = File.ReadAllBytes(path);
        for (var c = 32; c < 127; c++) codePoints.Add(c);
        Rebuild();
    }

    public string Path { get; }

    public int PixelSize { get; }

    public int GlyphCount => codePoints.Count;

    /// <summary>Whether a rebuilt atlas waits for its texture upload (the next draw does it).</summary>
    public unsafe bool UploadPending => waiting.Data != null;

    /// <summary>Adds the characters of <paramref name="text"/> the atlas lacks; rebuilds it once if there were any.</summary>
    public void Ensure(ReadOnlySpan<char> text)
    {
        pending.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            int codePoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codePoint = char.ConvertToUtf32(text[i], text[++i]);
            if (codePoint >= 32 && !codePoints.Contains(codePoint)) pending.Add(codePoint);
        }
        if (pending.Count == 0) return;
        codePoints.UnionWith(pending);
        Rebuild();
    }

    public Vector2 Measure(string text, float size) => Rl.MeasureTextEx(Measurable, text, size, 0f);

    /// <summary>Measures null-terminated UTF-8 text without allocating.</summary>
    public unsafe Vector2 Measure(byte[] utf8, float size)
    {
        fixed (byte* text = utf8) return Rl.MeasureTextEx(Measurable, (sbyte*)text, size, 0f);
    }

    // Measuring reads only the glyphs, but the library measures nothing with a font that has no texture yet: before
    // the first upload it is given a stand-in texture id, which measuring never uses.
    private Font Measurable => font.Texture.Id != 0 ? font : font with { Texture = new Texture2D { Id = uint.MaxValue } };

    /// <summary>Draws null-terminated UTF-8 text without allocating; on the window's thread.</summary>
    public unsafe void Draw(byte[] utf8, Vector2 topLeft, float size, Color color)
    {
        Upload();
        fixed (byte* text = utf8) Rl.DrawTextEx(font, (sbyte*)text, topLeft, size, 0f, color);
    }

    /// <summary>Uploads a rebuilt atlas's texture now, if one waits; on the window's thread.</summary>
    public unsafe void Upload()
    {
        if (waiting.Data == null) return;
        if (font.Texture.Id != 0)
        {
            // Text drawn earlier in this frame still waits in the draw batch with the old texture: draw it before
            // that texture goes, or those glyphs come out as filled boxes.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadTexture(font.Texture);
        }
        font.Texture = Rl.LoadTextureFromImage(waiting);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Rl.UnloadImage(waiting);
        waiting = default;
    }

    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (waiting.Data != null) Rl.UnloadImage(waiting);
        waiting = default;
        if (font.Texture.Id != 0) Rl.UnloadTexture(font.Texture);
        FreeGlyphs(font);
        font = default;
    }

    // The glyphs are rasterised and packed into an image here; the texture made from it replaces the old one at the
    // next draw. Measuring uses the new glyphs at once, and so does that draw, which uploads first.
    private unsafe void Rebuild()
    {
        var all = codePoints.ToArray();
        Array.Sort(all);
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = all)
        {
            glyphs = Rl.LoadFontData(data, fontData.Length, PixelSize, points, all.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException($"The font {Path} could not be read.");
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, all.Length, PixelSize, GlyphPadding, 0);
        var next = new Font { BaseSize = PixelSize, GlyphCount = all.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = font.Texture };
        if (image.Data == null)
        {
            FreeGlyphs(next);
            throw new InvalidDataException($"The glyphs of the font {Path} could not be packed into an atlas.");
        }
        FreeGlyphs(font);
        if (waiting.Data != null) Rl.UnloadImage(waiting);
        font = next;
        waiting = image;
    }

    private static unsafe void FreeGlyphs(Font of)
    {
        if (of.Glyphs != null) Rl.UnloadFontData(of.Glyphs, of.GlyphCount);
        if (of.Recs != null) Rl.MemFree(of.Recs);
    }
}
