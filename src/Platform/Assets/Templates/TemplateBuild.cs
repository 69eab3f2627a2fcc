using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>The objects and components made so far by one instantiation, by their document nodes.</summary>
internal sealed class TemplateBuild
{
    public Dictionary<ObjectNode, SceneObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The objects in the order they were made (depth first, document order).</summary>
    public List<(ObjectNode Node, SceneObject Object)> Order { get; } = [];

    public Dictionary<ComponentNode, Component> Components { get; } = new(ReferenceEqualityComparer.Instance);
}
