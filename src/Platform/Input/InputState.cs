using System.Numerics;

namespace Tidewharf.Platform.Input;

/// <summary>
/// Input as the world sees it in the current frame. Sources feed it (pointer position, button changes, wheel
/// notches, touch positions); from that it works out what was pressed and released this frame, the pointer's
/// movement and each touch's phase. Screen coordinates are pixels with the origin at the bottom-left, y up.
/// Axes: "Mouse X" and "Mouse Y" are the pointer's movement this frame times <see cref="PointerAxisScale"/>;
/// "Mouse ScrollWheel" is the wheel notches this frame times <see cref="WheelAxisScale"/> (positive away from the user).
/// </summary>
public sealed class InputState
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string MouseScrollWheelAxis = "Mouse ScrollWheel";

    private readonly bool[] held = new bool[PointerButton.Count];
    private readonly bool[] pressed = new bool[PointerButton.Count];
    private readonly bool[] released = new bool[PointerButton.Count];
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<Touch> touches = [];
    private readonly List<Vector2> touchStartOfFrame = [];
    private Vector2 pointerAtFrameStart;
    private float wheelNotches;
    private float frameDelta;

    public float PointerAxisScale { get; set; } = 0.1f;

    public float WheelAxisScale { get; set; } = 0.1f;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved this frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when a pointer device is present (false on a touch-only device).</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>True when the source reports the pointer's primary button as finger 0 as well (a desktop without a touch screen).</summary>
    public bool TouchesFromPointer { get; set; }

    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        return touches[index];
    }

    public bool GetButton(int button) => (uint)button < PointerButton.Count && held[button];

    public bool GetButtonDown(int button) => (uint)button < PointerButton.Count && pressed[button];

    public bool GetButtonUp(int button) => (uint)button < PointerButton.Count && released[button];

    public bool GetKey(Key key) => keysHeld[(int)key];

    public bool GetKeyDown(Key key) => keysPressed[(int)key];

    public bool GetKeyUp(Key key) => keysReleased[(int)key];

    public float GetAxis(string axisName) => axisName switch
    {
        MouseXAxis => PointerDelta.X * PointerAxisScale,
        MouseYAxis => PointerDelta.Y * PointerAxisScale,
        MouseScrollWheelAxis => wheelNotches * WheelAxisScale,
        _ => throw new ArgumentException($"Input axis \"{axisName}\" is not set up; the axes are \"{MouseXAxis}\", \"{MouseYAxis}\" and \"{MouseScrollWheelAxis}\".", nameof(axisName)),
    };

    // ---- feed methods, called by input sources during the poll ----

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>Reports a button going down or up; a press and a release in one frame both count.</summary>
    public void SetButton(int button, bool down)
    {
        if ((uint)button >= PointerButton.Count) return;
        if (down && !held[button]) pressed[button] = true;
        if (!down && held[button]) released[button] = true;
        held[button] = down;
    }

    public void AddWheel(float notches) => wheelNotches += notches;

    public void SetKey(Key key, bool down)
    {
        var index = (int)key;
        if (down && !keysHeld[index]) keysPressed[index] = true;
        if (!down && keysHeld[index]) keysReleased[index] = true;
        keysHeld[index] = down;
    }

    /// <summary>Reports a typed character (a Unicode code point); control characters are ignored.</summary>
    public void AddTypedCharacter(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        typed.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>Reports a finger at a position: a new finger begins, a known one moves (or stays).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        var index = IndexOfTouch(fingerId);
        if (index < 0 || touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (index >= 0) RemoveTouchAt(index);
            touches.Add(new Touch(fingerId, position, Vector2.Zero, frameDelta, TouchPhase.Began));
            touchStartOfFrame.Add(position);
            return;
        }
        var touch = touches[index];
        touches[index] = touch with { Position = position };
    }

    /// <summary>Reports a finger leaving the screen (or being cancelled); the touch shows its last phase this frame and is gone next frame.</summary>
    public void EndTouch(int fingerId, bool cancelled = false)
    {
        var index = IndexOfTouch(fingerId);
        if (index < 0) return;
        touches[index] = touches[index] with { Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended };
    }

    /// <summary>Frame step 2, before the poll: forgets last frame's edges and ended touches.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        frameDelta = unscaledDelta;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        typed.Clear();
        wheelNotches = 0f;
        pointerAtFrameStart = PointerPosition;
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) RemoveTouchAt(i);
        }
        for (var i = 0; i < touches.Count; i++)
        {
            touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero, DeltaTime = unscaledDelta };
            touchStartOfFrame[i] = touches[i].Position;
        }
    }

    /// <summary>Frame step 2, after the poll: works out movement and phases.</summary>
    internal void EndPoll()
    {
        PointerDelta = PointerPosition - pointerAtFrameStart;
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var delta = touch.Position - touchStartOfFrame[i];
            var phase = touch.Phase == TouchPhase.Stationary && delta != Vector2.Zero ? TouchPhase.Moved : touch.Phase;
            touches[i] = touch with { DeltaPosition = touch.Phase == TouchPhase.Began ? Vector2.Zero : delta, Phase = phase };
        }
    }

    private int IndexOfTouch(int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId) return i;
        }
        return -1;
    }

    private void RemoveTouchAt(int index)
    {
        touches.RemoveAt(index);
        touchStartOfFrame.RemoveAt(index);
    }
}
