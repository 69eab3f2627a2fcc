using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (its own rectangle when none is set) by
/// dragging or by the wheel, on the axes enabled. Movement is clamped: content larger than the viewport never
/// leaves a gap at an edge; content that fits is not moved by the pointer. Normalized positions run 0..1: horizontally
/// 0 shows the left edge, vertically 1 shows the top (content that fits reads 0 and 1). A <see cref="RectMask"/> on
/// the viewport keeps scrolled-out content from being drawn or pressed.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private Vector2 dragStartPointer;
    private Vector3 dragStartContent;

    /// <summary>Runs with the normalized position whenever it changes.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => IsAlive(content) ? content : null; set => content = value; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => IsAlive(viewport) ? viewport : Transform as RectTransform;
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public bool Dragging { get; private set; }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            var before = NormalizedPosition;
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
            Notify(before);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => NormalizedPosition = new Vector2(value, VerticalNormalizedPosition);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => NormalizedPosition = new Vector2(HorizontalNormalizedPosition, value);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is not { } target || Viewport is not { } view) return;
        // Measured from where the press began, so the content follows the pointer from the first drag step.
        if (!ScreenConversions.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, EventCamera, out dragStartPointer)) return;
        dragStartContent = target.Position;
        Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Dragging || Content is not { } target || Viewport is not { } view) return;
        if (!ScreenConversions.ScreenPointToLocalPointInRectangle(view, eventData.Position, EventCamera, out var pointer)) return;
        var before = NormalizedPosition;
        var offset = pointer - dragStartPointer;
        if (!Horizontal) offset.X = 0f;
        if (!Vertical) offset.Y = 0f;
        target.Position = dragStartContent + view.TransformVector(new Vector3(offset, 0f));
        Clamp();
        Notify(before);
    }

    public void OnEndDrag(PointerEventData eventData) => Dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is not { } target || Viewport is not { } view) return;
        var before = NormalizedPosition;
        var amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        // Turning the wheel away from the user shows what is above (or, for a horizontal-only view, to the left).
        var offset = Vertical ? new Vector2(0f, -amount) : Horizontal ? new Vector2(amount, 0f) : Vector2.Zero;
        target.Position += view.TransformVector(new Vector3(offset, 0f));
        Clamp();
        Notify(before);
    }

    private Camera? EventCamera => GetComponentInParent<Canvas>()?.EventCamera;

    /// <summary>The content's bounds and the viewport's rectangle, both in the viewport's local units.</summary>
    private bool TryBounds(out Rect contentBounds, out Rect viewBounds)
    {
        contentBounds = viewBounds = default;
        if (Content is not { } target || Viewport is not { } view) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        contentBounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        viewBounds = view.Rect;
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!TryBounds(out var contentBounds, out var viewBounds)) return axis == 0 ? 0f : 1f;
        var slack = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        if (slack <= 1e-4f) return axis == 0 ? 0f : 1f;
        return axis == 0 ? (viewBounds.XMin - contentBounds.XMin) / slack : (viewBounds.YMin - contentBounds.YMin) / slack;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !TryBounds(out var contentBounds, out var viewBounds)) return;
        var slack = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        if (slack <= 1e-4f) return;
        value = Scalar.Clamp01(value);
        var offset = axis == 0
            ? new Vector2(viewBounds.XMin - value * slack - contentBounds.XMin, 0f)
            : new Vector2(0f, viewBounds.YMin - value * slack - contentBounds.YMin);
        Move(offset);
    }

    /// <summary>Moves the content back so it leaves no gap at the edges it overhangs, on the enabled axes.</summary>
    private void Clamp()
    {
        if (!TryBounds(out var contentBounds, out var viewBounds)) return;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = ClampAxis(contentBounds.XMin, contentBounds.XMax, viewBounds.XMin, viewBounds.XMax, fitToStartAtMax: false);
        if (Vertical) offset.Y = ClampAxis(contentBounds.YMin, contentBounds.YMax, viewBounds.YMin, viewBounds.YMax, fitToStartAtMax: true);
        if (offset != Vector2.Zero) Move(offset);
    }

    private static float ClampAxis(float contentMin, float contentMax, float viewMin, float viewMax, bool fitToStartAtMax)
    {
        if (contentMax - contentMin <= viewMax - viewMin)
            return fitToStartAtMax ? viewMax - contentMax : viewMin - contentMin;
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0f;
    }

    private void Move(Vector2 offsetInViewport)
    {
        if (Content is not { } target || Viewport is not { } view) return;
        target.Position += view.TransformVector(new Vector3(offsetInViewport, 0f));
    }

    private void Notify(Vector2 before)
    {
        var after = NormalizedPosition;
        if (Vector2.DistanceSquared(before, after) > 1e-12f) OnValueChanged.Invoke(after);
    }
}
