using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Input;
using RlKey = Raylib_cs.KeyboardKey;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Reads the mouse, the keyboard and touches from the window each frame. Positions are turned to the engine's
/// screen space (origin bottom-left). Without a touch screen the primary mouse button also acts as finger 0.
/// Where the X server's raw button events can be read (<see cref="RawButtonEvents"/>), every press and release reaches
/// the input state in order, so a click that starts and ends between two frames still clicks; a press counts while the
/// pointer is over the window, a release always (so no button stays held). Elsewhere the buttons are the window's
/// state at each frame.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (int Button, MouseButton Raylib)[] Buttons =
        [(PointerButton.Primary, MouseButton.Left), (PointerButton.Secondary, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];

    private static readonly (Key Key, RlKey Raylib)[] Keys =
    [
        (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape),
        (Key.Tab, RlKey.Tab), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
        (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.F1, RlKey.F1), (Key.F12, RlKey.F12),
    ];

    private readonly HashSet<int> fingersDown = [];
    private readonly HashSet<int> fingersSeen = [];
    private readonly RawButtonEvents? raw = RawButtonEvents.TryOpen();
    private bool pointerFingerDown;

    public void Dispose() => raw?.Dispose();

    public void Poll(InputState state)
    {
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        state.SetPointerPosition(pointer);
        PollButtons(state);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f) state.AddWheel(wheel);

        foreach (var (key, raylib) in Keys) state.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylib));
        for (var codePoint = Raylib_cs.Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib_cs.Raylib.GetCharPressed())
        {
            state.AddTypedCharacter(codePoint);
        }

        var touchCount = Raylib_cs.Raylib.GetTouchPointCount();
        // The library reports the mouse as touch point 0 on desktops; real touch screens report ids of their own.
        var realTouches = touchCount > 0 && !state.GetButton(PointerButton.Primary) && !state.GetButtonUp(PointerButton.Primary);
        state.TouchesFromPointer = !realTouches;
        if (realTouches) PollTouches(state, touchCount, height);
        else PollPointerFinger(state, pointer);
    }

    private void PollButtons(InputState state)
    {
        if (raw is null)
        {
            foreach (var (button, raylib) in Buttons) state.SetButton(button, Raylib_cs.Raylib.IsMouseButtonDown(raylib));
            return;
        }
        var overWindow = Raylib_cs.Raylib.IsCursorOnScreen();
        foreach (var (button, down) in raw.Drain())
        {
            if (down && !overWindow) continue;
            state.SetButton(button, down);
        }
    }

    private void PollPointerFinger(InputState state, Vector2 pointer)
    {
        var down = state.GetButton(PointerButton.Primary);
        // A tap within the frame: the finger begins and ends at once.
        if (down || state.GetButtonDown(PointerButton.Primary)) state.SetTouch(0, pointer);
        if (!down && (pointerFingerDown || state.GetButtonDown(PointerButton.Primary))) state.EndTouch(0);
        pointerFingerDown = down;
    }

    private void PollTouches(InputState state, int count, int height)
    {
        fingersSeen.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib_cs.Raylib.GetTouchPointId(i);
            var position = Raylib_cs.Raylib.GetTouchPosition(i);
            state.SetTouch(id, new Vector2(position.X, height - position.Y));
            fingersSeen.Add(id);
        }
        foreach (var id in fingersDown)
        {
            if (!fingersSeen.Contains(id)) state.EndTouch(id);
        }
        fingersDown.Clear();
        fingersDown.UnionWith(fingersSeen);
    }
}
