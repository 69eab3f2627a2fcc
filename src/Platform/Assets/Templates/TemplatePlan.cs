using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>What instantiating a document needs to know before anything is created: resolved types and assets.</summary>
internal sealed class TemplatePlan(SceneDocument document, IReadOnlyDictionary<string, Asset> assets)
{
    public SceneDocument Document { get; } = document;

    public IReadOnlyDictionary<string, Asset> Assets { get; } = assets;

    public Dictionary<ComponentNode, ComponentRegistration> Components { get; } = new(ReferenceEqualityComparer.Instance);

    public Dictionary<ObjectNode, (Type Type, Func<string, SceneObject> Create)> Transforms { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Per component (and per derived transform), the members to set and how to make each value.</summary>
    public Dictionary<object, List<(SerializedMember Member, Func<TemplateBuild, object?> Value)>> Fields { get; } = new(ReferenceEqualityComparer.Instance);
}
