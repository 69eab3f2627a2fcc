using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="Spacing"/> between them. Along the other axis each child is
/// aligned inside the padded area. With "control" set for an axis the group sets the children's sizes from what they
/// ask for (<see cref="ILayoutElement"/>): between minimum and preferred when space is short, plus shares of the
/// surplus by flexible weight; otherwise children keep their own sizes. "Force expand" gives every child a flexible
/// weight of at least 1 on that axis, so the children (or, without control, their slots) share the surplus.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth;
    private bool childControlHeight;
    private bool childForceExpandWidth;
    private bool childForceExpandHeight;

    /// <summary>Gap between neighbouring children along the group's direction, in canvas units.</summary>
    public float Spacing { get => spacing; set => Set(ref spacing, float.IsFinite(value) ? value : 0f); }

    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }

    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }

    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }

    protected abstract bool IsVertical { get; }

    protected override (float Min, float Preferred, float Flexible) Calculate(RectTransform rect, IReadOnlyList<RectTransform> items, int axis)
    {
        var paddingTotal = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var across = IsVertical != (axis == 1);
        float min = paddingTotal, preferred = paddingTotal, flexible = 0f;
        foreach (var child in items)
        {
            var (childMin, childPreferred, childFlexible) = ChildSizes(child, axis);
            if (across)
            {
                min = MathF.Max(childMin + paddingTotal, min);
                preferred = MathF.Max(childPreferred + paddingTotal, preferred);
                flexible = MathF.Max(childFlexible, flexible);
            }
            else
            {
                min += childMin + spacing;
                preferred += childPreferred + spacing;
                flexible += childFlexible;
            }
        }
        if (!across && items.Count > 0)
        {
            min -= spacing;
            preferred -= spacing;
        }
        return (min, MathF.Max(min, preferred), flexible);
    }

    protected override void SetChildren(RectTransform rect, IReadOnlyList<RectTransform> items, int axis)
    {
        var size = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical != (axis == 1);
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        if (across)
        {
            foreach (var child in items)
            {
                var (childMin, childPreferred, childFlexible) = ChildSizes(child, axis);
                var required = Scalar.Clamp(inner, childMin, childFlexible > 0f ? MathF.Max(size, childMin) : childPreferred);
                var start = StartOffset(rect, axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * alignment);
            }
            return;
        }
        var (totalMin, totalPreferred, totalFlexible) = Calculate(rect, items, axis);
        var position = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible <= 0f) position = StartOffset(rect, axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlexible;
        }
        var shortfall = totalMin == totalPreferred ? 0f : Scalar.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        foreach (var child in items)
        {
            var (childMin, childPreferred, childFlexible) = ChildSizes(child, axis);
            var childSize = Scalar.LerpUnclamped(childMin, childPreferred, shortfall) + childFlexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - SizeOf(child, axis)) * alignment);
            position += childSize + spacing;
        }
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var layoutAxis = axis == 0 ? RectTransformAxis.Horizontal : RectTransformAxis.Vertical;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, layoutAxis);
            preferred = LayoutUtility.GetPreferredSize(child, layoutAxis);
            flexible = LayoutUtility.GetFlexibleSize(child, layoutAxis);
        }
        else
        {
            min = preferred = SizeOf(child, axis);
            flexible = 0f;
        }
        if (expand) flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }
}
