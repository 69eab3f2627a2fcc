using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Gui;

/// <summary>
/// One thing the immediate GUI drew in a pass, for a renderer to draw in list order. Rectangles are in GUI space:
/// pixels with the origin at the top-left of the screen, y down. <see cref="Clip"/> is the rectangle to clip to (a
/// scroll view's visible area), or null. <see cref="Window"/> is the frame-order index of the window the command
/// belongs to, or −1 for the main area.
/// </summary>
public readonly record struct GuiDrawCommand(
    GuiDrawKind Kind,
    Rect Rect,
    string Text,
    int FontSize,
    Color TextColor,
    TextAlignment Alignment,
    bool WordWrap,
    Rect? Clip,
    GuiControlState State,
    int Window);
