/*
 * Turns one frame of input into enter, exit, down, up, click, drag and scroll calls on scene
 * objects. Process picks the first touch or the mouse; either path moves the pointer, casts a ray,
 * updates the hover, and only then presses, drags or releases, so handlers see enter before down.
 * What a gesture must remember between frames (down state, press position, press and drag targets)
 * lives in the reused PointerEventData, not in the router. ReleaseAll closes whatever is still
 * open.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>
/// The event system's per-frame work: turns the world's input into pointer events. With a touch down, the first
/// touch is the pointer (a press and release within one frame still clicks); otherwise the pointer position with its
/// three buttons, which share one hover. Keeps one <see cref="PointerEventData"/> per pointer id and reuses it.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>
    /// Measured in unscaled time from one press to the next, not from release to press.
    /// </summary>
    private const double DoubleClickSeconds = 0.3;
    /// <summary>
    /// The index is also the button number passed to the input queries, and ProcessMouse takes
    /// index 0 to be the left button, so the order matters.
    /// </summary>
    private static readonly int[] MouseIds = [PointerEventData.MouseLeftId, PointerEventData.MouseRightId, PointerEventData.MouseMiddleId];

    private readonly EventSystem eventSystem;
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> hits = [];
    /// <summary>
    /// int.MinValue means that no finger is being followed.
    /// </summary>
    private int activeTouchId = int.MinValue;
    /// <summary>
    /// False until the first mouse frame, whose delta is forced to zero because there is no earlier
    /// position to measure from.
    /// </summary>
    private bool mouseSeen;

    public PointerRouter(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public void Process(World world)
    {
        var input = world.Input;
        var now = world.Time.UnscaledElapsedTime;
        // A touch made up from the mouse's primary button is the mouse itself: route the mouse, not the finger.
        var touches = input.TouchesFromPointer ? 0 : input.TouchCount;
        // A followed finger that disappears without an Ended or Canceled phase is closed by the
        // EndTouch branch, as a cancelled press.
        if (touches > 0) ProcessTouch(input.GetTouch(0), now);
        else if (activeTouchId != int.MinValue) EndTouch();
        if (input.PointerPresent && touches == 0) ProcessMouse(input, now);
    }

    public bool IsPointerOver(int pointerId)
    {
        // The three buttons share one hover, which is kept up to date on the left button's data.
        if (pointerId is PointerEventData.MouseRightId or PointerEventData.MouseMiddleId) pointerId = PointerEventData.MouseLeftId;
        return pointers.TryGetValue(pointerId, out var data) && EngineObject.IsAlive(data.PointerEnter);
    }

    public bool IsAnyPointerOver()
    {
        foreach (var data in pointers.Values)
        {
            if (EngineObject.IsAlive(data.PointerEnter)) return true;
        }
        return false;
    }

    /// <summary>Sends the releases and exits still owed (the event system is going away).</summary>
    public void ReleaseAll()
    {
        foreach (var data in pointers.Values)
        {
            // A cancelled release still sends the up and the end of a drag, but no click.
            if (data.Down) Release(data, cancelled: true);
            UpdateHover(data, null);
        }
    }

    /// <summary>
    /// Reset runs on every fetch, yet callers go on to read the previous Position and Down, so
    /// those must survive it. The button is used only when the data is created.
    /// </summary>
    private PointerEventData Get(int pointerId, int button)
    {
        if (!pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(eventSystem) { PointerId = pointerId, Button = button };
            pointers[pointerId] = data;
        }
        data.Reset();
        return data;
    }

    private void ProcessMouse(InputState input, double now)
    {
        var position = input.PointerPosition;
        var left = Get(PointerEventData.MouseLeftId, PointerButton.Primary);
        // Has to be read before left.Position is overwritten below.
        var delta = mouseSeen ? position - left.Position : Vector2.Zero;
        mouseSeen = true;
        left.Position = position;
        var current = RaycastTop(left);
        // All three buttons get the new position and the shared ray cast before any handler runs.
        for (var button = 0; button < MouseIds.Length; button++)
        {
            var data = button == 0 ? left : Get(MouseIds[button], button);
            data.Position = position;
            data.Delta = delta;
            data.PointerCurrentRaycast = current;
        }
        // Only the left data sends enters and exits; the other buttons copy the result, so an
        // object is not entered three times.
        UpdateHover(left, current.SceneObject);
        for (var button = 0; button < MouseIds.Length; button++)
        {
            var data = pointers[MouseIds[button]];
            if (data != left) data.PointerEnter = left.PointerEnter;
            var pressed = input.GetButtonDown(button);
            var released = input.GetButtonUp(button);
            // The press comes first and the release last, so both in one frame make a click. A
            // release frame without a press still handles the drag first, and crossing the
            // threshold there cancels the click.
            if (pressed) Press(data, now);
            else if (data.Down) ProcessDrag(data);
            if (released && data.Down) Release(data, cancelled: false);
        }
        var wheel = input.GetAxis(InputState.MouseScrollWheelAxis);
        if (wheel != 0f)
        {
            // Undoes the axis scaling: an axis value of 0.2 with a scale of 0.1 gives 2. A zero
            // scale passes the raw value to avoid dividing by zero.
            left.ScrollDelta = new Vector2(0f, input.WheelAxisScale != 0f ? wheel / input.WheelAxisScale : wheel);
            var target = EventDispatch.FindHandler<IScrollHandler>(current.SceneObject);
            EventDispatch.Execute<IScrollHandler, PointerEventData>(target, left, static (h, d) => h.OnScroll(d));
        }
        else
        {
            left.ScrollDelta = Vector2.Zero;
        }
    }

    private void ProcessTouch(Touch touch, double now)
    {
        if (activeTouchId != int.MinValue && activeTouchId != touch.FingerId) EndTouch();
        activeTouchId = touch.FingerId;
        var data = Get(touch.FingerId, PointerButton.Primary);
        // A finger id can return with the data of its earlier touch, so measuring from the old
        // position at Began would give a false jump.
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        var current = RaycastTop(data);
        data.PointerCurrentRaycast = current;
        UpdateHover(data, current.SceneObject);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, now);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (data.Down) ProcessDrag(data);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // A finger that came and went within one frame still presses first.
                if (!data.Down && touch.Phase == TouchPhase.Ended) Press(data, now);
                // Release needs the current ray cast to find the click target, so the hover and
                // the ray cast are cleared only afterwards.
                if (data.Down) Release(data, touch.Phase == TouchPhase.Canceled);
                UpdateHover(data, null);
                data.PointerCurrentRaycast = default;
                activeTouchId = int.MinValue;
                break;
        }
    }

    private void EndTouch()
    {
        if (pointers.TryGetValue(activeTouchId, out var data))
        {
            if (data.Down) Release(data, cancelled: true);
            UpdateHover(data, null);
            data.PointerCurrentRaycast = default;
        }
        activeTouchId = int.MinValue;
    }

    /// <summary>
    /// With no hit the default result has a null SceneObject, which callers pass on as nothing
    /// under the pointer.
    /// </summary>
    private RaycastResult RaycastTop(PointerEventData data)
    {
        eventSystem.RaycastAll(data, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    private static void Press(PointerEventData data, double now)
    {
        data.Down = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        var hit = data.PointerCurrentRaycast.SceneObject;
        var pressed = EventDispatch.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d));
        var clickTarget = EventDispatch.FindHandler<IPointerClickHandler>(hit);
        // An object that handles clicks but not downs still counts as the pressed one.
        pressed ??= clickTarget;
        // Presses on one object at 10.0, 10.2 and 10.6 seconds count 1, 2 and 1, since the last
        // gap of 0.4 is too long. LastPress comes from the previous Release.
        data.ClickCount = ReferenceEquals(pressed, data.LastPress) && pressed is not null && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.PointerClick = clickTarget;
        data.RawPointerPress = hit;
        data.PointerDrag = EventDispatch.FindHandler<IDragHandler>(hit);
        data.EventSystem?.SetSelectedObject(pressed);
    }

    private void ProcessDrag(PointerEventData data)
    {
        // Without a live drag target the press stays eligible for a click however far the pointer
        // moves.
        if (!EngineObject.IsAlive(data.PointerDrag)) return;
        if (!data.Dragging)
        {
            var threshold = eventSystem.DragThreshold;
            // Compares squares: with a threshold of 10, a move of (6, 8) gives 100 against 100 and
            // starts the drag.
            if (Vector2.DistanceSquared(data.Position, data.PressPosition) < threshold * threshold) return;
            data.Dragging = true;
            EventDispatch.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Dragging something else (a list under a button) takes the press away from the pressed object.
                EventDispatch.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                // Release then has no pressed object to send a second up to, and LastPress keeps
                // its older value.
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Delta != Vector2.Zero) EventDispatch.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData data, bool cancelled)
    {
        EventDispatch.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = EventDispatch.FindHandler<IPointerClickHandler>(data.PointerCurrentRaycast.SceneObject);
        // The object under the pointer now must lead to the same click target as at the press. The
        // null check matters because two missing targets would compare equal.
        if (!cancelled && data.EligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, data.PointerClick))
        {
            EventDispatch.Execute<IPointerClickHandler, PointerEventData>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging) EventDispatch.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.LastPress = data.PointerPress ?? data.LastPress;
        data.Down = false;
        data.EligibleForClick = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>Sends exits to the objects the pointer left and enters to the ones it reached, sharing ancestors untouched.</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        var previous = EngineObject.IsAlive(data.PointerEnter) ? data.PointerEnter : null;
        if (!EngineObject.IsAlive(target)) target = null;
        if (ReferenceEquals(previous, target)) return;
        data.PointerEnter = target;
        // Moving from A/B/C to A/D exits C and B, stops at the shared A, then enters D only.
        for (var node = previous?.Transform; node is not null; node = node.Parent)
        {
            if (target is not null && target.Transform.IsChildOf(node)) break;
            EventDispatch.Execute<IPointerExitHandler, PointerEventData>(node.SceneObject, data, static (h, d) => h.OnPointerExit(d));
        }
        for (var node = target?.Transform; node is not null; node = node.Parent)
        {
            if (previous is not null && previous.Transform.IsChildOf(node)) break;
            EventDispatch.Execute<IPointerEnterHandler, PointerEventData>(node.SceneObject, data, static (h, d) => h.OnPointerEnter(d));
        }
    }
}
