using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Navigation;

/// <summary>
/// Steers its scene object on the ground plane (x and z; its height is kept) straight towards
/// <see cref="Destination"/>: it speeds up and slows down at <see cref="Acceleration"/>, never faster than
/// <see cref="Speed"/>, brakes so as to stop at <see cref="StoppingDistance"/> from the destination, turns towards
/// where it goes at <see cref="AngularSpeed"/>, and keeps <see cref="Radius"/> away from the other agents
/// (separation pushes overlapping agents apart, also standing ones). There is no navigation mesh: nothing is baked
/// and obstacles are not avoided, the way is a straight line. It moves in its tick, in scaled time.
/// A destination that is not a number is refused (logged); with no destination the agent stands.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private const float Arrived = 1e-3f;

    private Vector3 destination;
    private bool reportedNoDestination;
    private bool reportedBadPosition;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Units per second squared, for speeding up, braking and stopping.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    /// <summary>How far it keeps from the other agents' centres, with theirs added.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>How strongly overlapping agents push apart (0: not at all).</summary>
    public float SeparationWeight { get; set; } = 1f;

    /// <summary>Slow down near the destination so as to stop there rather than run past it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object to face where it moves.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Brakes to a stand and stays there, keeping its destination; clear it to go on.</summary>
    public bool IsStopped { get; set; }

    public bool HasDestination { get; private set; }

    /// <summary>Where it goes; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>How it moves now, units per second on the ground plane.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>How it wants to move: towards the destination at the speed braking allows, plus the separation push.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>Ground distance to the destination after the last step; 0 with no destination.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Has a destination and is within the stopping distance of it, at a stand.</summary>
    public bool HasArrived => HasDestination && RemainingDistance <= StoppingDistance + Arrived && Velocity == Vector3.Zero;

    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"NavigationAgent on \"{Name}\": the destination ({target.X}, {target.Y}, {target.Z}) is not a number; it keeps {(HasDestination ? "its destination" : "standing")}.");
            return false;
        }
        destination = target;
        HasDestination = true;
        reportedNoDestination = false;
        RemainingDistance = GroundOffset(Transform.Position).Length();
        return true;
    }

    /// <summary>Forgets the destination; it brakes to a stand.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        RemainingDistance = 0f;
    }

    /// <summary>Moves it at once (no steering), standing.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (HasDestination) RemainingDistance = GroundOffset(position).Length();
    }

    public override void OnEnable() => World.Current.GetService<NavigationAgents>().Enabled.Add(this);

    public override void OnDisable()
    {
        World.Current.GetService<NavigationAgents>().Enabled.Remove(this);
        Velocity = Vector3.Zero;
    }

    public override void OnTick()
    {
        var dt = World.Current.Time.DeltaTime;
        if (dt <= 0f) return;
        var position = Transform.Position;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            if (!reportedBadPosition) Log.Warning($"NavigationAgent on \"{Name}\": its position is not a number; it does not move until it is placed again.");
            reportedBadPosition = true;
            Velocity = Vector3.Zero;
            return;
        }
        reportedBadPosition = false;
        if (!HasDestination && !reportedNoDestination)
        {
            reportedNoDestination = true;
            Log.Info($"NavigationAgent on \"{Name}\" has no destination; it stands until one is set.");
        }

        var toGoal = HasDestination ? GroundOffset(position) : Vector3.Zero;
        var distance = toGoal.Length();
        var wanted = Vector3.Zero;
        var room = distance - StoppingDistance;
        if (HasDestination && room > Arrived)
        {
            var speed = MathF.Max(0f, Speed);
            if (AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(0f, Acceleration) * room));
            wanted = toGoal / distance * speed;
        }
        wanted += Separation(position) * MathF.Max(0f, Speed) * SeparationWeight;
        DesiredVelocity = wanted;

        var target = IsStopped ? Vector3.Zero : wanted;
        Velocity = VectorMath.MoveTowards(Velocity, target, MathF.Max(0f, Acceleration) * dt);
        var step = Velocity * dt;
        if (HasDestination && room > 0f && Vector3.Dot(step, toGoal) > 0f && Vector3.Dot(step, toGoal) / distance >= room)
        {
            // The step would carry it past the stopping point: it ends there, at a stand.
            step = toGoal / distance * room;
            Velocity = Vector3.Zero;
        }
        Transform.Position = position + step;
        RemainingDistance = HasDestination ? GroundOffset(Transform.Position).Length() : 0f;
        if (UpdateRotation && Velocity.LengthSquared() > 1e-6f)
        {
            var facing = Rotation.LookRotation(Velocity, Vector3.UnitY);
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, facing, MathF.Max(0f, AngularSpeed) * dt);
        }
    }

    private Vector3 GroundOffset(Vector3 from) => new(destination.X - from.X, 0f, destination.Z - from.Z);

    /// <summary>Away from every agent closer than the two radii, more the deeper the overlap (1 when on top of each other).</summary>
    private Vector3 Separation(Vector3 position)
    {
        if (SeparationWeight <= 0f) return Vector3.Zero;
        var push = Vector3.Zero;
        foreach (var other in World.Current.GetService<NavigationAgents>().Enabled)
        {
            if (ReferenceEquals(other, this) || !other.IsActiveAndEnabled) continue;
            var there = other.Transform.Position;
            var away = new Vector3(position.X - there.X, 0f, position.Z - there.Z);
            var reach = Radius + other.Radius;
            var length = away.Length();
            if (!(length < reach) || reach <= 0f) continue;
            // Two agents on the same spot part along x, the older one to −x.
            var direction = length > 1e-5f ? away / length : new Vector3(InstanceId > other.InstanceId ? 1f : -1f, 0f, 0f);
            push += direction * ((reach - length) / reach);
        }
        return push;
    }
}
