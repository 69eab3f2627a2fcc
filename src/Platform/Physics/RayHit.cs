using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Physics;

/// <summary>Where a ray met a volume: the point, its distance from the ray's origin, the surface normal there, and the volume.</summary>
public readonly record struct RayHit(Vector3 Point, float Distance, Vector3 Normal, PhysicsVolume Volume)
{
    /// <summary>The hit volume's transform.</summary>
    public Transform Transform => Volume.Transform;
}
