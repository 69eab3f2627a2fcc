/*
 * Tells a renderer which kind of element a recorded draw command describes.
 */
namespace Tidewharf.Platform.Gui;

public enum GuiDrawKind
{
    Label,
    Button,
    Box,
    Window,
    ScrollTrack,
    ScrollThumb,
}
