using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Gui;

/// <summary>How an immediate-GUI control draws its text: size, colour, alignment in its rectangle, wrapping, and the padding around the text.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Wraps text at the control's width (when the width is given); otherwise lines break only at line feeds.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Room between the control's edge and its text, in pixels.</summary>
    public RectOffset Padding { get; set; } = new(2, 2, 2, 2);

    /// <summary>The style labels use unless given one: wrapping, upper-left.</summary>
    public static GuiStyle Label() => new() { WordWrap = true };

    /// <summary>The style buttons use unless given one: centred text with more padding.</summary>
    public static GuiStyle Button() => new() { Alignment = TextAlignment.MiddleCenter, Padding = new RectOffset(6, 6, 3, 3) };
}
