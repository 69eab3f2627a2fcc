using Tidewharf.Platform.UI;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>Text measures from the fonts the window draws with, so laid-out text fits what is drawn.</summary>
internal sealed class FontMetrics(FontSet fonts) : IFontMetrics
{
    private readonly Dictionary<char, float> advances = [];

    public float GetAdvance(char character, int fontSize, FontStyle style)
    {
        if (fontSize <= 0 || char.IsControl(character) || char.IsLowSurrogate(character)) return 0f;
        if (!advances.TryGetValue(character, out var advance))
        {
            advance = Measure(character);
            advances[character] = advance;
        }
        var bold = (style & FontStyle.Bold) != 0 ? 1.05f : 1f;
        return advance * fontSize * bold;
    }

    public float GetLineHeight(int fontSize) => Math.Max(0, fontSize) * 1.2f;

    /// <summary>Gives each atlas all of the text's characters not measured yet in one go: one rebuild, not one per character.</summary>
    public void Prepare(string text)
    {
        var latin = new System.Text.StringBuilder();
        var cjk = new System.Text.StringBuilder();
        foreach (var character in text)
        {
            if (char.IsControl(character) || char.IsSurrogate(character) || advances.ContainsKey(character)) continue;
            (FontSet.IsCjk(character) && fonts.Cjk is not null ? cjk : latin).Append(character);
        }
        if (latin.Length > 0) (fonts.Latin ?? fonts.Cjk)?.Ensure(latin.ToString());
        if (cjk.Length > 0) fonts.Cjk!.Ensure(cjk.ToString());
    }

    /// <summary>The advance of one character at size 1.</summary>
    private float Measure(char character)
    {
        if (char.IsHighSurrogate(character)) return 1f;
        var atlas = FontSet.IsCjk(character) ? fonts.Cjk ?? fonts.Latin : fonts.Latin ?? fonts.Cjk;
        var text = character.ToString();
        if (atlas is null) return Rl.MeasureText(text, 20) / 20f;
        atlas.Ensure(text);
        return atlas.Measure(text, FontSet.AtlasPixelSize).X / FontSet.AtlasPixelSize;
    }
}
