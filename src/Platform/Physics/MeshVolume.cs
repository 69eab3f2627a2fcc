using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Rendering;

namespace Tidewharf.Platform.Physics;

/// <summary>
/// A solid volume shaped like a built-in mesh, for ray casts (clicking things in the scene); it raises no trigger
/// events. A cube is its box, a sphere its sphere; a plane, quad and cylinder are their bounding boxes (the plane
/// and quad a little thick so rays along their face still hit). When created on an object with a
/// <see cref="MeshRenderer"/> it takes the renderer's shape.
/// </summary>
public sealed class MeshVolume : PhysicsVolume
{
    private const float FlatThickness = 0.001f;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    internal override bool RaisesEvents => false;

    public override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is { } renderer) Shape = renderer.Shape;
    }

    private protected override string? ComputeShape(Transform transform, out VolumeShape shape)
    {
        shape = default;
        if (Place(transform, Vector3.Zero, out var center, out var rotation, out var scale) is { } problem) return problem;
        var size = Shape switch
        {
            PrimitiveShape.Plane => new Vector3(10f, FlatThickness, 10f),
            PrimitiveShape.Quad => new Vector3(1f, 1f, FlatThickness),
            PrimitiveShape.Cylinder => new Vector3(1f, 2f, 1f),
            _ => Vector3.One,
        };
        shape = Shape == PrimitiveShape.Sphere
            ? VolumeShape.Sphere(center, 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))
            : VolumeShape.Box(center, rotation, size * scale * 0.5f);
        return null;
    }
}
