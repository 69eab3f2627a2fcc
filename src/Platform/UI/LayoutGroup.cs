using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Places the active children of its rectangle (those not ignoring layout), in sibling order, inside
/// <see cref="Padding"/>, with the block aligned by <see cref="ChildAlignment"/>. Layouts apply when the canvas updates
/// (before the event system routes pointers, before ray casts, and in every frame's rendering stage) or at once through
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// Children are anchored to the top-left of the group as they are placed. The group asks its own parent for the size
/// its children need, through <see cref="ILayoutElement"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private static readonly Stack<List<RectTransform>> Pool = new();
    private readonly List<RectTransform> children = [];
    private RectOffset padding;
    private TextAlignment childAlignment = TextAlignment.UpperLeft;

    public RectOffset Padding { get => padding; set => Set(ref padding, value); }

    public TextAlignment ChildAlignment { get => childAlignment; set => Set(ref childAlignment, value); }

    public RectTransform? RectTransform => Transform as RectTransform;

    public float MinWidth => Total(0, 0);

    public float PreferredWidth => Total(0, 1);

    public float FlexibleWidth => Total(0, 2);

    public float MinHeight => Total(1, 0);

    public float PreferredHeight => Total(1, 1);

    public float FlexibleHeight => Total(1, 2);

    public override void OnEnable() => UIEpochs.StructureChanged();

    public override void OnDisable() => UIEpochs.StructureChanged();

    /// <summary>Places the children along one axis (0 horizontal, 1 vertical); the horizontal pass runs first.</summary>
    internal void SetLayout(int axis)
    {
        if (RectTransform is not { } rect) return;
        CollectChildren(rect);
        if (children.Count > 0) SetChildren(rect, children, axis);
    }

    /// <summary>What the children need along an axis: (min, preferred, flexible), padding included.</summary>
    protected abstract (float Min, float Preferred, float Flexible) Calculate(RectTransform rect, IReadOnlyList<RectTransform> items, int axis);

    protected abstract void SetChildren(RectTransform rect, IReadOnlyList<RectTransform> items, int axis);

    /// <summary>0 (left or top), 0.5 or 1 (right or bottom) for the child alignment on an axis.</summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where a block of <paramref name="requiredSpace"/> starts on an axis, measured from the left or top edge, padding included.</summary>
    protected float StartOffset(RectTransform rect, int axis, float requiredSpace)
    {
        var available = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        var paddingTotal = axis == 0 ? padding.Horizontal : padding.Vertical;
        var surplus = available - requiredSpace - paddingTotal;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="position"/> from the group's left (axis 0) or top (axis 1) edge, with a size or keeping its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        var length = size ?? (axis == 0 ? child.Rect.Width : child.Rect.Height);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, length);
    }

    protected static float SizeOf(RectTransform child, int axis) => axis == 0 ? child.Rect.Width : child.Rect.Height;

    protected static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIEpochs.LayoutChanged();
    }

    private float Total(int axis, int which)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rect) return -1f;
        // Measuring nests (a group asks its child groups), so each measurement borrows its own list.
        var items = Pool.Count > 0 ? Pool.Pop() : [];
        try
        {
            Collect(rect, items);
            var (min, preferred, flexible) = Calculate(rect, items, axis);
            return which switch { 0 => min, 1 => MathF.Max(min, preferred), _ => flexible };
        }
        finally
        {
            items.Clear();
            Pool.Push(items);
        }
    }

    private void CollectChildren(RectTransform rect)
    {
        children.Clear();
        Collect(rect, children);
    }

    private static void Collect(RectTransform rect, List<RectTransform> into)
    {
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && LayoutUtility.TakesPart(child)) into.Add(child);
        }
    }
}
