using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Sizes its own rectangle to what its object asks for (its text, image or layout group), per axis, keeping the
/// anchors: a scroll view's content with a vertical group under it grows with its rows. Applies with the layouts.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode horizontalFit;
    private FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit != value) { horizontalFit = value; UIEpochs.LayoutChanged(); } } }

    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit != value) { verticalFit = value; UIEpochs.LayoutChanged(); } } }

    public override void OnEnable() => UIEpochs.StructureChanged();

    public override void OnDisable() => UIEpochs.StructureChanged();

    internal void SetLayout(int axis)
    {
        if (Transform is not RectTransform rect) return;
        var fit = axis == 0 ? horizontalFit : verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var layoutAxis = axis == 0 ? RectTransformAxis.Horizontal : RectTransformAxis.Vertical;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, layoutAxis) : LayoutUtility.GetPreferredSize(rect, layoutAxis);
        var current = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        if (size != current) rect.SetSizeWithCurrentAnchors(layoutAxis, size);
    }
}
