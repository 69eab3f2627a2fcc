using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Particles;

/// <summary>One live particle: where it is (in its system's simulation space), how it moves, how long it has left.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds it lived with in total.</summary>
    public float StartLifetime;

    public float Size;
    public Color Color;
}
