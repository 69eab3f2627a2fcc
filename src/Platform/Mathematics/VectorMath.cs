using System.Numerics;

namespace Tidewharf.Platform.Mathematics;

/// <summary>
/// Vector helpers on top of <see cref="System.Numerics"/>. The engine is left-handed: +X right, +Y up,
/// +Z forward. Angles are in degrees.
/// </summary>
public static class VectorMath
{
    /// <summary>Vectors shorter than this have no usable direction; <see cref="NormalizedOrZero"/> returns zero for them.</summary>
    public const float TinyLength = 1e-5f;

    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>
    /// Moves current towards target by at most <paramref name="maxDistanceDelta"/>, landing exactly on the
    /// target instead of passing it. A negative delta moves away from the target.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 difference = target - current;
        float distance = difference.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + difference * (maxDistanceDelta / distance);
    }

    /// <summary>
    /// Vector form of <see cref="Scalar.SmoothDamp"/>: the same critically damped spring acting on the whole
    /// vector, so the path stays on the line to the target rather than settling each axis separately. The pull
    /// distance is capped at maxSpeed × smoothTime as a length; the result never passes the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;

        smoothTime = MathF.Max(Scalar.MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float decay = Scalar.SpringDecay(omega * deltaTime);

        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        Vector3 change = current - target;
        float changeLength = change.Length();
        if (changeLength > maxChange) change *= maxChange / changeLength;
        Vector3 limitedTarget = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        Vector3 nextVelocity = (velocity - omega * temp) * decay;
        Vector3 output = limitedTarget + (change + temp) * decay;

        // Arriving at or passing the real target ends the motion there.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            velocity = Vector3.Zero;
            return target;
        }

        velocity = nextVelocity;
        return output;
    }

    /// <summary>Unsigned angle between two directions in degrees, 0..180. Zero when either vector has no direction.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // atan2 of |cross| and dot keeps full precision near 0° and 180°, where acos does not.
        double crossLength = Vector3.Cross(from, to).Length();
        double dot = Vector3.Dot(from, to);
        if (crossLength == 0.0 && dot == 0.0) return 0f;
        return (float)(Math.Atan2(crossLength, dot) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Angle from one direction to another, positive when the turn is a positive rotation about
    /// <paramref name="axis"/> (so rotating +Z about +Y towards +X is +90°).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The unit vector in the direction of v, or zero when v is shorter than <see cref="TinyLength"/> or not finite.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        if (!(length >= TinyLength) || float.IsInfinity(length)) return Vector3.Zero;
        return v / length;
    }

    /// <summary>True when the two points are no further apart than <paramref name="tolerance"/>.</summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) =>
        Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>Removes the part of v along <paramref name="normal"/> (which need not be unit length). A zero normal leaves v unchanged.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float normalLengthSquared = normal.LengthSquared();
        if (normalLengthSquared < TinyLength * TinyLength) return v;
        return v - normal * (Vector3.Dot(v, normal) / normalLengthSquared);
    }

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Scalar.Clamp01(t));

    /// <summary>Drops z.</summary>
    public static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>Adds z = 0.</summary>
    public static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0f);
}
