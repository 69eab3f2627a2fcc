using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Physics;

/// <summary>A box-shaped trigger volume: <see cref="Center"/> and <see cref="Size"/> in its object's local space, so it turns and scales with the object.</summary>
public sealed class BoxTrigger : TriggerVolume
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    private protected override string? ComputeShape(Transform transform, out VolumeShape shape)
    {
        shape = default;
        if (!IsFinite(Size) || !(Size.X > 0f && Size.Y > 0f && Size.Z > 0f)) return $"its size {Show(Size)} must be above 0 on every axis";
        if (Place(transform, Center, out var center, out var rotation, out var scale) is { } problem) return problem;
        shape = VolumeShape.Box(center, rotation, Size * scale * 0.5f);
        return null;
    }
}
