using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Physics;

/// <summary>Ray casts in the current world (see <see cref="PhysicsWorld.Raycast"/>); volumes are taken at their transforms of the moment of the call.</summary>
public static class PhysicsQueries
{
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        PhysicsWorld.Of(World.Current).Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int RaycastAll(Ray ray, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        PhysicsWorld.Of(World.Current).RaycastAll(ray, results, maxDistance, layerMask);
}
