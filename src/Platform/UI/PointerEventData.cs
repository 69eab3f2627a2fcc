using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>
/// The state of one pointer as the event system routes it: where it is, which button, what it pressed, dragged and
/// is over. Mouse buttons have the pointer ids <see cref="MouseLeftId"/>, <see cref="MouseRightId"/> and
/// <see cref="MouseMiddleId"/>; a touch has its finger id. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; } = MouseLeftId;

    /// <summary>The button as <see cref="PointerButton"/> numbers (a touch is the primary button).</summary>
    public int Button { get; set; } = PointerButton.Primary;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The topmost object under the pointer (hover), or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press: the first one up from the hit with a down handler, else with a click handler.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, whether it handles anything or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that took the previous press.</summary>
    public SceneObject? LastPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    /// <summary>A release now would click (no drag has begun since the press).</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Presses on the same object in quick succession (1 for a single press).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public double ClickTime { get; set; }

    public bool IsPointerMoving => Delta != Vector2.Zero;

    /// <summary>The object with the click handler the press started on.</summary>
    internal SceneObject? PointerClick { get; set; }

    /// <summary>The pointer is down (between the press and the release the event system saw).</summary>
    internal bool Down { get; set; }

    public override string ToString() =>
        $"pointer {PointerId} button {Button} at {Position}, press {PointerPress?.Name ?? "none"}, over {PointerEnter?.Name ?? "none"}";
}
