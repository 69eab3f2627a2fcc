using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Paths;

/// <summary>
/// A path made of waypoints: the direct children of this component's scene object, in sibling order. Its path
/// points are, by default, the waypoints' positions themselves (so a path tween through them draws the curve, for
/// example a Catmull-Rom road); with <see cref="Subdivisions"/> above 0 that many points of a Catmull-Rom curve
/// through the waypoints are put between each two neighbours (the ends are held, as the curve has no neighbour
/// there), for movers that want a dense point list. Each waypoint has one waypoint event; path points that are not
/// waypoints map to −1. Templates and scene documents name it "Tidewharf.Platform.Paths.PathContainer".
/// </summary>
public sealed class PathContainer : Component
{
    private int subdivisions;

    /// <summary>Curve points inserted between neighbouring waypoints (0 to 100; other values are clamped).</summary>
    public int Subdivisions
    {
        get => subdivisions;
        set => subdivisions = Math.Clamp(value, 0, 100);
    }

    /// <summary>The number of waypoint events: one per waypoint.</summary>
    public int WaypointEventCount => Transform.ChildCount;

    /// <summary>The waypoint transforms, in order.</summary>
    public Transform[] GetWaypoints()
    {
        var count = Transform.ChildCount;
        var waypoints = new Transform[count];
        for (var i = 0; i < count; i++) waypoints[i] = Transform.GetChild(i);
        return waypoints;
    }

    /// <summary>The path points in world coordinates, or in this container's local coordinates with <paramref name="local"/>. Empty without waypoints.</summary>
    public Vector3[] GetPathPoints(bool local = false)
    {
        var count = Transform.ChildCount;
        if (count == 0) return [];
        var waypoints = new Vector3[count];
        for (var i = 0; i < count; i++) waypoints[i] = WaypointPoint(i, local);
        if (subdivisions == 0 || count < 2) return waypoints;
        var step = subdivisions + 1;
        var points = new Vector3[(count - 1) * step + 1];
        for (var i = 0; i < count - 1; i++)
        {
            var p0 = waypoints[Math.Max(i - 1, 0)];
            var p3 = waypoints[Math.Min(i + 2, count - 1)];
            for (var k = 0; k < step; k++) points[i * step + k] = k == 0 ? waypoints[i] : CatmullRom.Point(p0, waypoints[i], waypoints[i + 1], p3, (float)k / step);
        }
        points[^1] = waypoints[count - 1];
        return points;
    }

    /// <summary>Appends the path points to <paramref name="points"/>, as <see cref="GetPathPoints"/> gives them; without subdivisions this allocates nothing.</summary>
    public void AddPathPoints(List<Vector3> points, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        var count = Transform.ChildCount;
        if (subdivisions > 0 && count >= 2)
        {
            points.AddRange(GetPathPoints(local));
            return;
        }
        for (var i = 0; i < count; i++) points.Add(WaypointPoint(i, local));
    }

    // Waypoint i's position in world coordinates, or in this container's local coordinates with local.
    private Vector3 WaypointPoint(int i, bool local)
    {
        var position = Transform.GetChild(i).Position;
        return local ? Transform.InverseTransformPoint(position) : position;
    }

    /// <summary>The number of path points <see cref="GetPathPoints"/> yields.</summary>
    public int PathPointCount
    {
        get
        {
            var count = Transform.ChildCount;
            return count < 2 ? count : (count - 1) * (subdivisions + 1) + 1;
        }
    }

    /// <summary>The waypoint that path point <paramref name="pointIndex"/> stands on, or −1 when it stands on none (or is out of range).</summary>
    public int GetWaypointIndex(int pointIndex)
    {
        if (pointIndex < 0 || pointIndex >= PathPointCount) return -1;
        var step = subdivisions + 1;
        return pointIndex % step == 0 ? pointIndex / step : -1;
    }
}
