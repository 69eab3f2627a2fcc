/*
 * Checks how PathContainer turns the child objects of a road into path points, and how point
 * indices map back to waypoints. Load writes a subdivision count into a JSON template and
 * instantiates it, so most tests also pass through template parsing and the object hierarchy. The
 * last test hands the points to a path tween and translates the indices it reports with
 * GetWaypointIndex.
 */
using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Paths;

public sealed class PathContainerTests : HostFixture
{
    /// <summary>
    /// SUB is not valid JSON, so Load must replace it with a number before parsing. The replacement
    /// is case-sensitive and leaves the field name Subdivisions whole.
    /// </summary>
    private const string Road = """
        { "objects": [ {
            "id": 1, "name": "Road", "transform": { "position": [0, 0, 10], "rotation": [0, 90, 0] },
            "components": [ { "type": "Tidewharf.Platform.Paths.PathContainer", "fields": { "Subdivisions": SUB } } ],
            "children": [
              { "id": 2, "name": "W0", "transform": { "position": [0, 0, 0] } },
              { "id": 3, "name": "W1", "transform": { "position": [0, 0, 4] } },
              { "id": 4, "name": "W2", "transform": { "position": [4, 0, 4] } } ] } ] }
        """;

    private static PathContainer Load(int subdivisions) =>
        AssetTemplate.Parse(Road.Replace("SUB", subdivisions.ToString(System.Globalization.CultureInfo.InvariantCulture)), "Prefabs/Road.template")
            .Instantiate().GetComponent<PathContainer>()!;

    [Fact]
    public void A_road_template_yields_its_waypoints_in_world_or_local_coordinates()
    {
        var road = Load(0);
        Assert.Equal(["W0", "W1", "W2"], road.GetWaypoints().Select(w => w.Name));
        Assert.Equal(3, road.WaypointEventCount);
        var world = road.GetPathPoints();
        var local = road.GetPathPoints(local: true);
        // Turned 90° about Y: local +Z runs along world +X.
        Near(new Vector3(0, 0, 10), world[0]);
        Near(new Vector3(4, 0, 10), world[1]);
        // Local +X runs along world −Z, so W2 at local (4, 0, 4) lands at (4, 0, 10 − 4).
        Near(new Vector3(4, 0, 6), world[2]);
        Near(new Vector3(4, 0, 4), local[2]);
        // Without subdivisions point and waypoint indices agree; 3 and −1 are out of range and
        // give −1.
        Assert.Equal([0, 1, 2, -1, -1], new[] { 0, 1, 2, 3, -1 }.Select(road.GetWaypointIndex));
    }

    [Fact]
    public void Subdivided_paths_put_curve_points_between_the_waypoints_and_map_them_to_none()
    {
        var road = Load(2);
        var points = road.GetPathPoints(local: true);
        // Three waypoints plus two extra points in each of the two gaps make 3 + 2 × 2 = 7, which
        // puts the waypoints at 0, 3 and 6.
        Assert.Equal(7, points.Length);
        Assert.Equal(7, road.PathPointCount);
        Near(new Vector3(0, 0, 4), points[3]);
        Near(new Vector3(4, 0, 4), points[6]);
        Assert.True(points[4].Z > 4f, "the curve swings out past the corner's straight line");
        Assert.Equal([0, -1, -1, 1, -1, -1, 2, -1], Enumerable.Range(0, 8).Select(road.GetWaypointIndex));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Adding_the_points_to_a_list_appends_what_the_point_array_holds(int subdivisions, bool local)
    {
        var road = Load(subdivisions);
        // The entry already in the list and the repeated call show that AddPathPoints appends
        // without clearing.
        var points = new List<Vector3> { new(9, 9, 9) };
        road.AddPathPoints(points, local);
        road.AddPathPoints(points, local);
        var expected = road.GetPathPoints(local);
        Assert.Equal([new Vector3(9, 9, 9), .. expected, .. expected], points);
    }

    [Fact]
    public void A_container_without_waypoints_is_empty()
    {
        var road = new SceneObject("empty").AddComponent<PathContainer>();
        road.Subdivisions = 5;
        Assert.Empty(road.GetPathPoints());
        Assert.Equal(0, road.WaypointEventCount);
        Assert.Equal(-1, road.GetWaypointIndex(0));
    }

    [Fact]
    public void A_mover_on_the_roads_points_hears_each_waypoint_once_in_order()
    {
        // One subdivision gives five points with waypoints at 0, 2 and 4; GetWaypointIndex returns
        // −1 for points 1 and 3, and the handler drops those.
        var road = Load(1);
        var car = new SceneObject("car").Transform;
        var points = road.GetPathPoints();
        car.Position = points[0];
        var heard = new List<int>();
        car.TweenPath(points, 1f, PathType.Linear).SetEase(Ease.Linear).OnWaypoint(i =>
        {
            var waypoint = road.GetWaypointIndex(i);
            if (waypoint >= 0) heard.Add(waypoint);
        });
        // 2 s of frames let the 1 s tween run to its end.
        Host.Step(20, 0.1);
        Assert.Equal([0, 1, 2], heard);
        Near(points[^1], car.Position);
    }

    /// <summary>
    /// The tolerance absorbs float rounding from the 90° turn, which exact equality would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
