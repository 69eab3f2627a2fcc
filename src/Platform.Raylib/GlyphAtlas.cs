using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// One font file's glyphs rasterised into a texture. The atlas holds only the characters drawn so far; when text
/// brings new ones, the atlas is rebuilt with them added (the font file stays in memory for that), also in the middle
/// of a frame's drawing.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private readonly byte[] fontData;
    private readonly string fileType;
    private readonly HashSet<int> codePoints = [];
    private readonly List<int> pending = [];
    private Font font;
    private bool loaded;

    public GlyphAtlas(string path, int pixelSize)
    {
        Path = path;
        PixelSize = pixelSize;
        fontData = File.ReadAllBytes(path);
        fileType = System.IO.Path.GetExtension(path).ToLowerInvariant();
        for (var c = 32; c < 127; c++) codePoints.Add(c);
        Rebuild();
    }

    public string Path { get; }

    public int PixelSize { get; }

    public int GlyphCount => codePoints.Count;

    public Font Font => font;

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

    public Vector2 Measure(string text, float size) => Rl.MeasureTextEx(font, text, size, 0f);

    /// <summary>Measures null-terminated UTF-8 text without allocating.</summary>
    public unsafe Vector2 Measure(byte[] utf8, float size)
    {
        fixed (byte* text = utf8) return Rl.MeasureTextEx(font, (sbyte*)text, size, 0f);
    }

    /// <summary>Draws null-terminated UTF-8 text without allocating.</summary>
    public unsafe void Draw(byte[] utf8, Vector2 topLeft, float size, Color color)
    {
        fixed (byte* text = utf8) Rl.DrawTextEx(font, (sbyte*)text, topLeft, size, 0f, color);
    }

    public void Dispose()
    {
        if (!loaded) return;
        Rl.UnloadFont(font);
        loaded = false;
    }

    private unsafe void Rebuild()
    {
        var all = codePoints.ToArray();
        Array.Sort(all);
        var next = LoadFromMemory(all);
        if (next.GlyphCount == 0) throw new InvalidDataException($"The font {Path} could not be read.");
        Rl.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded)
        {
            // Text drawn earlier in this frame still waits in the draw batch with the old texture: draw it before
            // that texture goes, or those glyphs come out as filled boxes.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(font);
        }
        font = next;
        loaded = true;
    }

    private unsafe Font LoadFromMemory(int[] all)
    {
        var type = Marshal.StringToHGlobalAnsi(fileType);
        try
        {
            fixed (byte* data = fontData)
            fixed (int* points = all)
            {
                return Rl.LoadFontFromMemory((sbyte*)type, data, fontData.Length, PixelSize, points, all.Length);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(type);
        }
    }
}
