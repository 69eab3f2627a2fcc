namespace Tidewharf.Platform.Assets.Templates;

/// <summary>A component in a document: its local id (0 when it has none), registered type name, enabled flag and fields.</summary>
public sealed record ComponentNode(int Id, string TypeName, bool Enabled, IReadOnlyList<FieldNode> Fields, string Path);
