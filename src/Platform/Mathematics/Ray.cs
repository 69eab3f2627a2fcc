using System.Numerics;

namespace Tidewharf.Platform.Mathematics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (always of length 1, or zero when made from a zero vector).</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;

    public Vector3 Direction { get; } = VectorMath.NormalizedOrZero(direction);

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
