/*
 * Tests world-space VolumeShape values against each other and against rays, keeping no state
 * between calls. Overlap and Raycast read the IsSphere flags and pass the work to the matching
 * sphere or box routine. BoundsOverlap compares just the axis-aligned Min and Max, so it can be
 * true for shapes that Overlap finds apart. The box routines project onto the box's own axes and
 * need these to be perpendicular and of unit length, as VolumeShape.Box makes them from a unit
 * quaternion.
 */
using System.Numerics;

namespace Tidewharf.Platform.Physics;

/// <summary>Overlap and ray tests between oriented boxes and spheres. Touching counts as overlapping.</summary>
internal static class ShapeMath
{
    private const float Epsilon = 1e-6f;

    public static bool BoundsOverlap(in VolumeShape a, in VolumeShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    public static bool Overlap(in VolumeShape a, in VolumeShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            // Comparing squares avoids a square root: radii 1 and 2 touch up to a squared distance
            // of 9.
            var reach = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
        }
        // BoxSphere takes the box first, so the arguments are swapped here; overlap is symmetric,
        // so the answer is the same.
        if (a.IsSphere) return BoxSphere(b, a);
        if (b.IsSphere) return BoxSphere(a, b);
        return BoxBox(a, b);
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public static Vector3 ClosestPointOnBox(in VolumeShape box, Vector3 point)
    {
        // The offset is measured along each box axis, clamped to that half extent, then rebuilt in
        // world space. With half extents of 1, an offset of (3, 0.5, 0) gives (1, 0.5, 0).
        var d = point - box.Center;
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.HalfExtents.X, box.HalfExtents.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.HalfExtents.Y, box.HalfExtents.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.HalfExtents.Z, box.HalfExtents.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    private static bool BoxSphere(in VolumeShape box, in VolumeShape sphere)
    {
        var closest = ClosestPointOnBox(box, sphere.Center);
        return Vector3.DistanceSquared(closest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes: the three face axes of each and the nine edge cross products.</summary>
    private static bool BoxBox(in VolumeShape a, in VolumeShape b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        // Row i, column j holds the dot product of a's axis i and b's axis j, so r turns b's axes
        // into a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(axesA[i], axesB[j]);
                // The epsilon keeps near-parallel edges from producing a false separating axis out of rounding.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Epsilon;
            }
        }
        var d = b.Center - a.Center;
        // The centre offset in a's frame; the later tests reuse it with r instead of projecting in
        // world space again.
        Span<float> t = [Vector3.Dot(d, axesA[0]), Vector3.Dot(d, axesA[1]), Vector3.Dot(d, axesA[2])];
        // On a's face axes a reaches exactly ea[i], while b's reach is the sum of its half extents
        // weighted by absR. One axis with a gap proves the boxes apart.
        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        // For the cross product of a's axis i and b's axis j, the edges along i and j add no
        // reach, so just the other two axes of each box count.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                var rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                var tt = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tt > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Where a ray (unit direction) enters the shape, within <paramref name="maxDistance"/>. A ray that starts inside
    /// the shape does not hit it.
    /// </summary>
    public static bool Raycast(in VolumeShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        return shape.IsSphere
            ? RaySphere(shape, origin, direction, maxDistance, out distance, out normal)
            : RayBox(shape, origin, direction, maxDistance, out distance, out normal);
    }

    private static bool RaySphere(in VolumeShape sphere, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - sphere.Center;
        var c = Vector3.Dot(m, m) - sphere.Radius * sphere.Radius;
        // A start on the surface is rejected too, as c is 0 there.
        if (c <= 0f) return false;
        var b = Vector3.Dot(m, direction);
        // The origin is outside by now, so a direction pointing away from the centre cannot hit.
        if (b > 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        // The smaller root is the entry point. With radius 1 and the centre 3 ahead, c is 8, b is
        // -3 and the discriminant 1, giving 2.
        distance = -b - MathF.Sqrt(discriminant);
        if (distance > maxDistance) return false;
        normal = Vector3.Normalize(origin + direction * distance - sphere.Center);
        return true;
    }

    private static bool RayBox(in VolumeShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - box.Center;
        Span<Vector3> axes = [box.AxisX, box.AxisY, box.AxisZ];
        Span<float> half = [box.HalfExtents.X, box.HalfExtents.Y, box.HalfExtents.Z];
        // Each axis narrows the stretch of the ray between enter and exit that lies within the
        // box's faces. With half extents of 1, a ray from x = -3 along +X has t1 = 2 and t2 = 4,
        // so it hits at 2 with normal -X.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var o = Vector3.Dot(m, axes[i]);
            var d = Vector3.Dot(direction, axes[i]);
            if (MathF.Abs(o) > half[i]) inside = false;
            // A ray parallel to these faces would divide by almost zero; it either misses outright
            // or leaves the range unchanged.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half[i]) return false;
                continue;
            }
            var t1 = (-half[i] - o) / d;
            var t2 = (half[i] - o) / d;
            // Entering through the face on the side the ray comes from.
            var sign = d > 0f ? -1f : 1f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The strict comparison lets the earlier axis keep the normal when a ray enters
            // exactly on an edge or corner.
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // A negative enter that got this far means the box lies behind the origin.
        if (inside || enterAxis < 0 || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        normal = axes[enterAxis] * enterSign;
        return true;
    }
}
