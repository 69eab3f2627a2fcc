using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>A stretch of text drawn in one style: the result of reading a label's rich-text tags.</summary>
public readonly record struct TextRun(string Text, FontStyle Style, Color Color, int Size);
