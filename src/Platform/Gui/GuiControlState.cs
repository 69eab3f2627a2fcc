namespace Tidewharf.Platform.Gui;

public enum GuiControlState
{
    Normal,

    /// <summary>The pointer is over the control.</summary>
    Hover,

    /// <summary>The control holds the pointer (pressed and not yet released).</summary>
    Active,
}
