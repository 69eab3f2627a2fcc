using System.Numerics;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// A scene object's placement in a document: the transform kind (null for the plain transform), local position,
/// rotation and scale, and the fields of a derived transform kind.
/// </summary>
public sealed record TransformNode(string? TypeName, Vector3 Position, Quaternion Rotation, Vector3 Scale, IReadOnlyList<FieldNode> Fields, string Path)
{
    public static TransformNode Identity(string path) => new(null, Vector3.Zero, Quaternion.Identity, Vector3.One, [], path);
}
