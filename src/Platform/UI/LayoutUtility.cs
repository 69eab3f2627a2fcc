using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// The sizes an object asks for in a layout, combined from its <see cref="ILayoutElement"/> components: a
/// <see cref="LayoutElement"/>'s own values win, otherwise the largest of the others; nothing asked gives 0. The
/// preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, RectTransformAxis axis) => Get(rect, axis, Kind.Min);

    public static float GetPreferredSize(RectTransform rect, RectTransformAxis axis) =>
        MathF.Max(Get(rect, axis, Kind.Min), Get(rect, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rect, RectTransformAxis axis) => Get(rect, axis, Kind.Flexible);

    /// <summary>True when the object takes part in its parent's layout: active, and not set to ignore layout.</summary>
    public static bool TakesPart(RectTransform rect) =>
        rect.SceneObject.ActiveInHierarchy && rect.SceneObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };

    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    private static float Get(RectTransform rect, RectTransformAxis axis, Kind kind)
    {
        var components = rect.SceneObject.Components;
        var best = 0f;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            var value = Read(element, axis, kind);
            if (element is LayoutElement && value >= 0f) return value;
            if (value > best) best = value;
        }
        return best;
    }

    private static float Read(ILayoutElement element, RectTransformAxis axis, Kind kind) => (axis, kind) switch
    {
        (RectTransformAxis.Horizontal, Kind.Min) => element.MinWidth,
        (RectTransformAxis.Horizontal, Kind.Preferred) => element.PreferredWidth,
        (RectTransformAxis.Horizontal, _) => element.FlexibleWidth,
        (_, Kind.Min) => element.MinHeight,
        (_, Kind.Preferred) => element.PreferredHeight,
        _ => element.FlexibleHeight,
    };
}
