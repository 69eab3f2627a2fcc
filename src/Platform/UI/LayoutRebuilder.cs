using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Applies layouts: for the whole subtree of a rectangle, first every horizontal placement top-down (fitters, then
/// groups, parents before children), then every vertical one, so heights that depend on widths (wrapped text) see
/// their final widths. Canvases run it when their interface changed; call it to see the result at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Applies every layout group and content fitter at and below <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        RebuildTree(rect!);
    }

    internal static void RebuildTree(RectTransform root)
    {
        Apply(root, 0);
        Apply(root, 1);
    }

    private static void Apply(Core.Transform node, int axis)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy) return;
        if (node is RectTransform)
        {
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ContentSizeFitter { IsActiveAndEnabled: true } fitter) fitter.SetLayout(axis);
            }
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group) group.SetLayout(axis);
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Apply(node.GetChild(i), axis);
    }

    /// <summary>Adds an object's enabled fitters, then its enabled layout groups, in the order they apply.</summary>
    internal static void CollectControllers(SceneObject sceneObject, List<Behaviour> into)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter { IsActiveAndEnabled: true } fitter) into.Add(fitter);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group) into.Add(group);
        }
    }
}
