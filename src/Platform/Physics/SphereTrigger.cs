using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Physics;

/// <summary>A sphere-shaped trigger volume round <see cref="Center"/> (local space); its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereTrigger : TriggerVolume
{
    public System.Numerics.Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    private protected override string? ComputeShape(Transform transform, out VolumeShape shape)
    {
        shape = default;
        if (!(Radius > 0f) || !float.IsFinite(Radius)) return FormattableString.Invariant($"its radius {Radius} must be above 0");
        if (Place(transform, Center, out var center, out _, out var scale) is { } problem) return problem;
        shape = VolumeShape.Sphere(center, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        return null;
    }
}
