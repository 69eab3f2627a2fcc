namespace Tidewharf.Platform.Assets.Templates;

/// <summary>A scene object in a document, with its components and children in order.</summary>
public sealed record ObjectNode(
    int Id,
    string Name,
    bool Active,
    int Layer,
    string Tag,
    TransformNode Transform,
    IReadOnlyList<ComponentNode> Components,
    IReadOnlyList<ObjectNode> Children,
    string Path);
