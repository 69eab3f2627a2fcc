/*
 * Static access to the current world's input: each member looks up World.Current when called and
 * forwards to its InputState, keeping nothing itself.
 */
using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Input;

/// <summary>The current world's input this frame (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    /// <summary>The pointer in screen pixels (origin bottom-left), z = 0.</summary>
    public static Vector3 PointerPosition => new(State.PointerPosition, 0f);

    public static bool PointerPresent => State.PointerPresent;

    /// <summary>
    /// A button number out of range gives false, not an exception.
    /// </summary>
    public static bool GetPointerButton(int button) => State.GetButton(button);

    /// <summary>
    /// Also true when the press and release both fall in this frame.
    /// </summary>
    public static bool GetPointerButtonDown(int button) => State.GetButtonDown(button);

    public static bool GetPointerButtonUp(int button) => State.GetButtonUp(button);

    /// <summary>
    /// Throws ArgumentException for a name other than InputState's three axis constants.
    /// </summary>
    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static string TypedText => State.TypedText;

    public static int TouchCount => State.TouchCount;

    /// <summary>
    /// Throws ArgumentOutOfRangeException unless index is from 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static IReadOnlyList<Touch> Touches => State.Touches;
}
