/*
 * Selects how layout reads an option's value; the last Width given wins.
 */
namespace Tidewharf.Platform.Gui;

public enum GuiOptionKind
{
    Width,
    Height,
    MinWidth,
    MinHeight,
    ExpandWidth,
}
