using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Physics;

/// <summary>
/// A volume the physics stage knows about, placed by its scene object's transform (position, rotation and scale,
/// parents included). It takes part while it is enabled and its scene object is active in the hierarchy; it
/// leaves when disabled, deactivated or destroyed. Trigger volumes (<see cref="TriggerVolume"/>) raise enter and
/// exit events with each other; every volume can be hit by ray casts. Its layer is its scene object's layer.
/// A volume whose shape is degenerate (a size or radius of zero, negative or not a number, a scale of zero) or
/// whose position is not a number takes no part until that is mended: it touches nothing and rays miss it, and one
/// warning names it.
/// </summary>
public abstract class PhysicsVolume : Behaviour
{
    private PhysicsWorld? registeredWith;
    private bool reportedProblem;

    /// <summary>Stable for the volume's life: orders events and pairs.</summary>
    internal int Id { get; } = Interlocked.Increment(ref nextId);

    private static int nextId;

    /// <summary>Index in the physics world's list while registered, −1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Whether this volume raises enter and exit events.</summary>
    internal abstract bool RaisesEvents { get; }

    public override void OnEnable()
    {
        registeredWith = PhysicsWorld.Of(World.Current);
        registeredWith.Add(this);
    }

    public override void OnDisable()
    {
        registeredWith?.Remove(this);
        registeredWith = null;
    }

    /// <summary>The shape in world space now, or false (with one warning) when it is degenerate.</summary>
    internal bool TryGetShape(out VolumeShape shape)
    {
        var problem = ComputeShape(Transform, out shape);
        if (problem is null)
        {
            reportedProblem = false;
            return true;
        }
        if (!reportedProblem)
        {
            reportedProblem = true;
            Log.Warning($"{GetType().Name} on \"{Name}\" takes no part in physics: {problem}.");
        }
        return false;
    }

    /// <summary>Computes the world shape; returns what is wrong with it, or null.</summary>
    private protected abstract string? ComputeShape(Transform transform, out VolumeShape shape);

    private protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private protected static string Show(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");

    /// <summary>World centre, rotation and scale of a local centre, or what is wrong with the placement.</summary>
    private protected static string? Place(Transform transform, Vector3 localCenter, out Vector3 center, out Quaternion rotation, out Vector3 scale)
    {
        center = transform.TransformPoint(localCenter);
        rotation = transform.Rotation;
        scale = Vector3.Abs(transform.LossyScale);
        if (!IsFinite(localCenter)) return $"its centre {Show(localCenter)} is not a number";
        if (!IsFinite(center)) return $"its position {Show(center)} is not a number";
        if (!IsFinite(scale) || scale.X == 0f || scale.Y == 0f || scale.Z == 0f) return $"its scale {Show(scale)} is zero or not a number";
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)) return "its rotation is not a number";
        return null;
    }
}
