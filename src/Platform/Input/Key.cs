namespace Tidewharf.Platform.Input;

/// <summary>The keys the engine reads besides typed text: editing and navigation keys for text inputs and menus.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
    F12,
}
