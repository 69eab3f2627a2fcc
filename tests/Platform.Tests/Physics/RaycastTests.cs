/*
 * Checks ray queries against boxes, spheres and meshes: the order of hits, distance limits, layer
 * masks, turned boxes and volumes that are switched off. Place puts a volume on a new scene
 * object, and most tests shoot the shared ray AlongZ at what they placed. No test steps the host,
 * so a query has to see volumes as they stand at the moment of the call, including a move, turn or
 * disabling just before it.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.Tests.Mathematics;

namespace Tidewharf.Platform.Tests.Physics;

public sealed class RaycastTests : HostFixture
{
    private static T Place<T>(string name, Vector3 position, int layer = 0) where T : PhysicsVolume, new()
    {
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        return sceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Starts at z = −10 with a unit direction, so a hit at z lies at distance z + 10.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0f, 0f, -10f), Vector3.UnitZ);

    [Fact]
    public void Hits_come_nearest_first_with_point_normal_and_transform_whatever_the_creation_order()
    {
        // The far box is created before the near sphere, so creation order would give the wrong
        // result. The box at x = 3 reaches only to 2.5 and stays clear of the ray.
        Place<BoxTrigger>("far", new Vector3(0f, 0f, 6f));
        Place<SphereTrigger>("near", new Vector3(0f, 0f, -2f));
        var mesh = new SceneObject("mesh", typeof(MeshRenderer));
        mesh.Transform.Position = new Vector3(0f, 0f, 2f);
        mesh.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        mesh.AddComponent<MeshVolume>();
        Place<BoxTrigger>("aside", new Vector3(3f, 0f, 0f));

        var results = new RayHit[8];
        // The return value counts the hits written; the rest of the buffer must not be read.
        var n = PhysicsQueries.RaycastAll(AlongZ, results);
        Assert.Equal(["near", "mesh", "far"], results.Take(n).Select(h => h.Transform.Name));
        // The sphere at −2 with radius 0.5 is met at −2.5, which is 7.5 from the origin at −10.
        MathAssert.Near(new Vector3(0f, 0f, -2.5f), results[0].Point);
        Assert.Equal(7.5f, results[0].Distance, 4);
        MathAssert.Near(-Vector3.UnitZ, results[0].Normal);
        MathAssert.Near(new Vector3(0f, 0f, 1f), results[1].Point); // the cube scaled by 2
        Assert.True(PhysicsQueries.Raycast(AlongZ, out var nearest));
        Assert.Equal("near", nearest.Volume.Name);
    }

    [Fact]
    public void A_small_buffer_keeps_the_nearest_hits_and_the_distance_limit_cuts()
    {
        // Created from the farthest to the nearest, so a buffer that kept the first two in
        // creation order would hold box5 and box4.
        for (var i = 5; i >= 0; i--) Place<BoxTrigger>("box" + i, new Vector3(0f, 0f, i * 2f));
        var two = new RayHit[2];
        Assert.Equal(2, PhysicsQueries.RaycastAll(AlongZ, two));
        Assert.Equal(["box0", "box1"], two.Select(h => h.Volume.Name));

        var all = new RayHit[10];
        // The third face lies exactly at the limit and still counts; the limit of 9.4 below ends
        // just short of the first face.
        Assert.Equal(3, PhysicsQueries.RaycastAll(AlongZ, all, maxDistance: 13.5f)); // faces at 9.5, 11.5, 13.5
        Assert.False(PhysicsQueries.Raycast(AlongZ, out _, maxDistance: 9.4f));
    }

    [Fact]
    public void Layer_masks_choose_what_is_hit()
    {
        Layers.SetName(8, "Stations");
        Layers.SetName(9, "Cars");
        Place<BoxTrigger>("car", new Vector3(0f, 0f, 0f), layer: 9);
        Place<BoxTrigger>("station", new Vector3(0f, 0f, 4f), layer: 8);
        Assert.Equal(8, Layers.NameToLayer("Stations"));
        Assert.Equal("Cars", Layers.LayerToName(9));
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Stations", "Cars"));

        // The car stands nearer on the same ray, so getting the station shows that the mask skips
        // the car instead of letting it block the ray.
        Assert.True(PhysicsQueries.Raycast(AlongZ, out var hit, 100f, Layers.GetMask("Stations")));
        Assert.Equal("station", hit.Volume.Name);
        Assert.False(PhysicsQueries.Raycast(AlongZ, out _, 100f, Layers.GetMask("Default")));

        // An unknown name gives an empty mask and a log entry in which the line break is escaped,
        // so the name cannot split the entry.
        Assert.Equal(0, Layers.GetMask("Nope\nline"));
        Assert.Contains(Host.Log.Entries, e => e.Message == "No layer is named \"Nope\\u000aline\"; it adds nothing to the mask.");
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // 40 is beyond the 32 bits of an int mask and gives an empty name.
        Assert.Equal(string.Empty, Layers.LayerToName(40));
    }

    /// <summary>
    /// The corner reaches x = 0.707, so a ray at 0.72 passes and one at 0.5 hits. The name doubles
    /// as the failure message.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> RayCases => new()
    {
        { "starts inside: not hit", new(0f, 0f, 0f), Vector3.UnitZ, false },
        { "points away", new(0f, 0f, -5f), -Vector3.UnitZ, false },
        { "passes beside the turned corner", new(0.72f, 0f, -5f), Vector3.UnitZ, false },
        { "meets the turned corner", new(0.5f, 0f, -5f), Vector3.UnitZ, true },
        { "zero direction", new(0f, 0f, -5f), Vector3.Zero, false },
        { "origin not a number", new(float.NaN, 0f, -5f), Vector3.UnitZ, false },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_against_a_box_turned_45_degrees(string name, Vector3 origin, Vector3 direction, bool hits)
    {
        var box = Place<BoxTrigger>("box", Vector3.Zero);
        box.Transform.EulerAngles = new Vector3(0f, 45f, 0f); // corners at ±0.707 along x and z
        Assert.True(hits == PhysicsQueries.Raycast(new Ray(origin, direction), out var hit), name);
        // At x = 0.5 the ray meets the face between the +X and −Z corners, whose normal points
        // halfway between those two directions.
        if (hits) MathAssert.Near(Vector3.Normalize(new Vector3(1f, 0f, -1f)), hit.Normal, 1e-4f);
    }

    [Fact]
    public void Disabled_volumes_and_inactive_objects_are_not_hit()
    {
        var box = Place<BoxTrigger>("box", Vector3.Zero);
        // Each switch must show in the very next query.
        box.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(AlongZ, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsQueries.Raycast(AlongZ, out _));
        box.SceneObject.SetActive(true);
        Assert.True(PhysicsQueries.Raycast(AlongZ, out _));
    }
}
