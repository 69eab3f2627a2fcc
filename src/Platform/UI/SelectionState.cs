/*
 * Widget states that select the tint colour.
 */
namespace Tidewharf.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    /// <summary>
    /// Outranks Highlighted when the widget is also hovered.
    /// </summary>
    Pressed,
    Disabled,
}
