using System.Numerics;

namespace Tidewharf.Platform.Mathematics;

/// <summary>
/// Quaternion helpers for the engine's left-handed frame (+X right, +Y up, +Z forward). A positive
/// rotation about +Y turns forward into right. Angles are in degrees. Euler triples (x, y, z) are applied
/// z first, then x, then y: q = qY · qX · qZ, so y is heading, x is pitch (positive looks down) and z is roll.
/// Quaternions that come out of these helpers are unit length; inputs need not be.
/// </summary>
public static class Rotation
{
    private const double DegToRad = Math.PI / 180.0;
    private const double RadToDeg = 180.0 / Math.PI;

    // Below this cosine of pitch the heading and roll axes coincide and the split between them is arbitrary.
    private const double GimbalCosine = 1e-5;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        // Reduce by whole double turns (which leaves the quaternion unchanged) so large angles keep their precision.
        (double sx, double cx) = Math.SinCos(Math.IEEERemainder(x, 720.0) * DegToRad * 0.5);
        (double sy, double cy) = Math.SinCos(Math.IEEERemainder(y, 720.0) * DegToRad * 0.5);
        (double sz, double cz) = Math.SinCos(Math.IEEERemainder(z, 720.0) * DegToRad * 0.5);

        // Expanded product qY · qX · qZ.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>
    /// Euler angles (see <see cref="FromEuler(float, float, float)"/>) of q, each in [0, 360). Pitch only spans
    /// ±90°, so x lies in [0, 90] ∪ [270, 360). When pitch is at ±90° the whole turn about the vertical is
    /// reported in y and z is 0. q is normalised first; a zero or non-finite quaternion reads as identity.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(length > 0.0) || double.IsInfinity(length)) return Vector3.Zero;
        x /= length;
        y /= length;
        z /= length;
        w /= length;

        // Rotation matrix entries (column-vector convention) that the angles are read from.
        double m10 = 2.0 * (x * y + w * z);
        double m11 = 1.0 - 2.0 * (x * x + z * z);
        double m12 = 2.0 * (y * z - w * x);
        double m02 = 2.0 * (x * z + w * y);
        double m22 = 1.0 - 2.0 * (x * x + y * y);

        double sinPitch = -m12;
        double cosPitch = Math.Sqrt(m10 * m10 + m11 * m11);

        double pitch, yaw, roll;
        if (cosPitch < GimbalCosine)
        {
            // Looking straight down or up: heading and roll turn about the same axis, so fold both into yaw,
            // read from where the rotation sends +X (which stays horizontal).
            pitch = sinPitch > 0.0 ? 90.0 : -90.0;
            double m00 = 1.0 - 2.0 * (y * y + z * z);
            double m20 = 2.0 * (x * z - w * y);
            yaw = Math.Atan2(-m20, m00) * RadToDeg;
            roll = 0.0;
        }
        else
        {
            pitch = Math.Atan2(sinPitch, cosPitch) * RadToDeg;
            yaw = Math.Atan2(m02, m22) * RadToDeg;
            roll = Math.Atan2(m10, m11) * RadToDeg;
        }

        return new Vector3(NormalizeAngle(pitch), NormalizeAngle(yaw), NormalizeAngle(roll));
    }

    /// <summary>Each component wrapped into [0, 360).</summary>
    public static Vector3 NormalizeAngles(Vector3 degrees) =>
        new(NormalizeAngle(degrees.X), NormalizeAngle(degrees.Y), NormalizeAngle(degrees.Z));

    private static float NormalizeAngle(double degrees)
    {
        double wrapped = degrees % 360.0;
        if (wrapped < 0.0) wrapped += 360.0;
        float result = (float)wrapped;
        // Values just below a full turn round up to 360 in float; that is the same angle as 0. Also turns −0 into 0.
        return result >= 360f || result == 0f ? 0f : result;
    }

    /// <summary>Rotation that points +Z along <paramref name="forward"/> with +Y as close to straight up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation that points +Z along <paramref name="forward"/> and +Y as close to <paramref name="up"/> as it
    /// can while staying perpendicular to forward. A zero forward gives identity. When up is zero or parallel
    /// to forward it gives no roll information, and the shortest turn from +Z to forward is used instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = VectorMath.NormalizedOrZero(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;

        Vector3 right = VectorMath.NormalizedOrZero(Vector3.Cross(VectorMath.NormalizedOrZero(up), f));
        if (right == Vector3.Zero) return FromToRotation(Vector3.UnitZ, f);

        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    /// <summary>Quaternion of the rotation taking +X, +Y, +Z to the given orthonormal axes (right × up = forward).</summary>
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Matrix columns are the images of the unit axes: m[row, column].
        double m00 = right.X, m01 = up.X, m02 = forward.X;
        double m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        double m20 = right.Z, m21 = up.Z, m22 = forward.Z;

        // Extract from the largest of w, x, y, z to avoid dividing by a small number.
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        if (trace > 0.0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            qw = 0.25 * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            qw = (m21 - m12) / s;
            qx = 0.25 * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25 * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25 * s;
        }

        return Normalized(qx, qy, qz, qw);
    }

    /// <summary>Angle in degrees (0..180) of the smallest rotation taking a to b. Sign and scale of the inputs are ignored.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion na = NormalizeOrIdentity(a);
        Quaternion nb = NormalizeOrIdentity(b);
        Quaternion relative = Quaternion.Conjugate(na) * nb;
        double vectorLength = Math.Sqrt((double)relative.X * relative.X + (double)relative.Y * relative.Y + (double)relative.Z * relative.Z);
        // atan2 keeps precision for tiny angles, where 2·acos(w) loses most of it.
        return (float)(2.0 * Math.Atan2(vectorLength, Math.Abs((double)relative.W)) * RadToDeg);
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] keeps turning at the same rate.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        Quaternion na = NormalizeOrIdentity(a);
        Quaternion nb = NormalizeOrIdentity(b);

        double ax = na.X, ay = na.Y, az = na.Z, aw = na.W;
        double bx = nb.X, by = nb.Y, bz = nb.Z, bw = nb.W;
        double dot = ax * bx + ay * by + az * bz + aw * bw;
        if (dot < 0.0)
        {
            // q and −q are the same rotation; flipping b takes the shorter way round.
            bx = -bx;
            by = -by;
            bz = -bz;
            bw = -bw;
            dot = -dot;
        }

        // Component of b perpendicular to a; a and this span the great circle being followed.
        double px = bx - ax * dot, py = by - ay * dot, pz = bz - az * dot, pw = bw - aw * dot;
        double perpendicularLength = Math.Sqrt(px * px + py * py + pz * pz + pw * pw);
        if (perpendicularLength < 1e-12) return na;

        double halfAngle = Math.Atan2(perpendicularLength, dot);
        (double sin, double cos) = Math.SinCos(halfAngle * t);
        double k = sin / perpendicularLength;
        return Normalized(ax * cos + px * k, ay * cos + py * k, az * cos + pz * k, aw * cos + pw * k);
    }

    /// <summary>
    /// Turns from towards to by at most <paramref name="maxDegreesDelta"/>, ending exactly on to once within
    /// reach. A negative delta turns away from to, stopping at the opposite orientation.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle) return NormalizeOrIdentity(to);
        float t = Math.Max(maxDegreesDelta / angle, 1f - 180f / angle);
        return SlerpUnclamped(from, to, t);
    }

    /// <summary>
    /// Shortest rotation turning direction <paramref name="from"/> onto direction <paramref name="to"/> (lengths
    /// are ignored). Opposite directions turn 180° about an axis perpendicular to from; a zero vector gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (!TryNormalize(from, out double fx, out double fy, out double fz) || !TryNormalize(to, out double tx, out double ty, out double tz))
        {
            return Quaternion.Identity;
        }

        // Half-way quaternion: (from × to, 1 + from · to) normalised, which is well conditioned except near 180°.
        double cx = fy * tz - fz * ty;
        double cy = fz * tx - fx * tz;
        double cz = fx * ty - fy * tx;
        double w = 1.0 + fx * tx + fy * ty + fz * tz;
        if (cx * cx + cy * cy + cz * cz + w * w < 1e-20)
        {
            // Opposite: any axis perpendicular to from will do. Cross with +X, or with +Y when from is close to X.
            (double ax, double ay, double az) = Math.Abs(fx) < 0.9 ? (0.0, fz, -fy) : (-fz, 0.0, fx);
            double axisLength = Math.Sqrt(ax * ax + ay * ay + az * az);
            return Normalized(ax / axisLength, ay / axisLength, az / axisLength, 0.0);
        }

        return Normalized(cx, cy, cz, w);
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (any length). A zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (!TryNormalize(axis, out double x, out double y, out double z)) return Quaternion.Identity;
        (double sin, double cos) = Math.SinCos(Math.IEEERemainder(degrees, 720.0) * DegToRad * 0.5);
        return new Quaternion((float)(x * sin), (float)(y * sin), (float)(z * sin), (float)cos);
    }

    private static bool TryNormalize(Vector3 v, out double x, out double y, out double z)
    {
        double length = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
        if (!(length > 1e-20) || double.IsInfinity(length))
        {
            x = y = z = 0.0;
            return false;
        }

        x = v.X / length;
        y = v.Y / length;
        z = v.Z / length;
        return true;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        double lengthSquared = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        if (!(lengthSquared > 0.0) || double.IsInfinity(lengthSquared)) return Quaternion.Identity;
        return Normalized(q.X, q.Y, q.Z, q.W);
    }

    private static Quaternion Normalized(double x, double y, double z, double w)
    {
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }
}
