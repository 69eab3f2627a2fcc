using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The geometry and options of a path tween. The path's own points are the position the transform stands at when
/// the tween starts, then the given points (a first given point on that position is merged with it). Distances
/// along the path come from sampling each segment at the curve resolution, so the transform moves at an even speed
/// along the curve whatever the spacing of the points.
/// </summary>
internal sealed class PathData
{
    private const float MergeDistanceSquared = 1e-8f;

    private Vector3[] input = [];
    private float[] sampleDistance = [];
    private int resolutionUsed = 1;

    internal PathType Type;
    internal PathMode Mode;
    internal int Resolution = 10;
    internal bool Closed;
    internal bool Local;
    internal float LookAhead;
    internal Vector3 Forward = Vector3.UnitZ;
    internal Vector3 Up = Vector3.UnitY;
    internal AxisConstraint LockPosition;
    internal AxisConstraint LockRotation;
    internal int InputCount;

    internal Vector3[] Points = [];
    internal float[] PointDistance = [];
    internal int PointCount;
    internal int SegmentCount;
    internal float Length;

    /// <summary>Path distance at the last update that reported waypoints; below 0 before the first.</summary>
    internal float LastDistance = -1f;

    internal void Reset()
    {
        Type = PathType.Linear;
        Mode = PathMode.Ignore;
        Resolution = 10;
        Closed = false;
        Local = false;
        LookAhead = 0f;
        Forward = Vector3.UnitZ;
        Up = Vector3.UnitY;
        LockPosition = AxisConstraint.None;
        LockRotation = AxisConstraint.None;
        InputCount = 0;
        PointCount = 0;
        SegmentCount = 0;
        Length = 0f;
        LastDistance = -1f;
    }

    /// <summary>Copies the points; non-finite ones are dropped (the count of dropped ones is returned).</summary>
    internal int SetInput(ReadOnlySpan<Vector3> points)
    {
        if (input.Length < points.Length) input = new Vector3[Math.Max(points.Length, input.Length * 2)];
        InputCount = 0;
        var dropped = 0;
        foreach (var p in points)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) input[InputCount++] = p;
            else dropped++;
        }
        return dropped;
    }

    internal void Build(Vector3 start)
    {
        EnsureCapacity(ref Points, InputCount + 1);
        PointCount = 0;
        Points[PointCount++] = start;
        for (var i = 0; i < InputCount; i++)
        {
            var p = input[i];
            if (PointCount == 1 && Vector3.DistanceSquared(p, start) < MergeDistanceSquared) continue;
            Points[PointCount++] = p;
        }
        SegmentCount = PointCount < 2 ? 0 : Closed ? PointCount : PointCount - 1;
        resolutionUsed = Type == PathType.Linear ? 1 : Math.Clamp(Resolution, 1, 100);
        var samples = SegmentCount * resolutionUsed + 1;
        EnsureCapacity(ref sampleDistance, samples);
        sampleDistance[0] = 0f;
        var previous = Points[0];
        for (var segment = 0; segment < SegmentCount; segment++)
        {
            for (var k = 1; k <= resolutionUsed; k++)
            {
                var p = PointOnSegment(segment, (float)k / resolutionUsed);
                var j = segment * resolutionUsed + k;
                sampleDistance[j] = sampleDistance[j - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
        }
        Length = sampleDistance[samples - 1];
        EnsureCapacity(ref PointDistance, PointCount);
        for (var i = 0; i < PointCount; i++) PointDistance[i] = i <= SegmentCount ? sampleDistance[i * resolutionUsed] : Length;
        LastDistance = -1f;
    }

    /// <summary>The point <paramref name="distance"/> along the path (clamped to the path).</summary>
    internal Vector3 PositionAt(float distance)
    {
        if (SegmentCount == 0 || !(Length > 0f)) return PointCount > 0 ? Points[PointCount - 1] : Vector3.Zero;
        distance = Math.Clamp(distance, 0f, Length);
        var samples = SegmentCount * resolutionUsed + 1;
        int lo = 0, hi = samples - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (sampleDistance[mid] <= distance) lo = mid;
            else hi = mid;
        }
        var span = sampleDistance[hi] - sampleDistance[lo];
        var frac = span > 0f ? (distance - sampleDistance[lo]) / span : 0f;
        var segment = Math.Min(lo / resolutionUsed, SegmentCount - 1);
        var t = (lo - segment * resolutionUsed + frac) / resolutionUsed;
        return PointOnSegment(segment, t);
    }

    /// <summary>The rotation that faces along the path at <paramref name="distance"/>, or null when the direction is undefined (a point path, or no mode).</summary>
    internal Quaternion? OrientationAt(float distance, Vector3 position, bool backwards)
    {
        if (Mode == PathMode.Ignore || !(Length > 0f)) return null;
        var step = LookAhead > 0f ? LookAhead * Length : Length * 1e-3f;
        var lookDistance = backwards ? distance - step : distance + step;
        Vector3 direction;
        if (Closed)
        {
            direction = PositionAt(Scalar.Repeat(lookDistance, Length)) - position;
        }
        else if (lookDistance > Length)
        {
            // Past the open end: keep facing the way the path runs there.
            direction = PositionAt(Length) - PositionAt(Length - Length * 1e-3f);
        }
        else if (lookDistance < 0f)
        {
            direction = PositionAt(0f) - PositionAt(Length * 1e-3f);
        }
        else
        {
            direction = PositionAt(lookDistance) - position;
        }
        switch (Mode)
        {
            case PathMode.Full3D:
            {
                if (direction.LengthSquared() < 1e-12f) return null;
                var look = Rotation.LookRotation(direction, Up);
                return Forward == Vector3.UnitZ ? look : look * Quaternion.Inverse(Rotation.LookRotation(Forward, Up));
            }
            case PathMode.TopDown2D:
            case PathMode.SideScroller2D:
            {
                if (direction.X * direction.X + direction.Y * direction.Y < 1e-12f) return null;
                var angle = MathF.Atan2(direction.Y, direction.X);
                if (Mode == PathMode.TopDown2D) angle -= MathF.PI / 2f;
                return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
            default:
                return null;
        }
    }

    /// <summary>Reports each path point crossed going from <paramref name="from"/> to <paramref name="to"/> (from exclusive, to inclusive), in travel order; stops when the tween dies.</summary>
    internal void ReportCrossings(float from, float to, TweenCore owner)
    {
        if (to >= from)
        {
            for (var i = 0; i < PointCount; i++)
            {
                var d = PointDistance[i];
                if (d > from && d <= to)
                {
                    owner.ReportWaypoint(i);
                    if (!owner.IsAlive) return;
                }
            }
            return;
        }
        for (var i = PointCount - 1; i >= 0; i--)
        {
            var d = PointDistance[i];
            if (d >= to && d < from)
            {
                owner.ReportWaypoint(i);
                if (!owner.IsAlive) return;
            }
        }
    }

    private Vector3 PointOnSegment(int segment, float t)
    {
        var a = PointAt(segment);
        var b = PointAt(segment + 1);
        if (Type == PathType.Linear) return Vector3.Lerp(a, b, t);
        var p0 = Closed || segment > 0 ? PointAt(segment - 1) : a;
        var p3 = Closed || segment + 2 < PointCount ? PointAt(segment + 2) : b;
        return CatmullRom.Point(p0, a, b, p3, t);
    }

    private Vector3 PointAt(int index)
    {
        if (Closed) return Points[((index % PointCount) + PointCount) % PointCount];
        return Points[Math.Clamp(index, 0, PointCount - 1)];
    }

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }
}
