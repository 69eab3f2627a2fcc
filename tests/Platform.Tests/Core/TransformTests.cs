/*
 * Checks transform arithmetic and hierarchy: world placement through a scaled and rotated parent,
 * reparenting, sibling order, lookup by path, and moving and turning. Expected values are worked
 * out by hand from quarter turns and whole-number scales, and vectors are compared with a small
 * tolerance because rotations leave rounding errors. The convention behind them is that forward is
 * +Z and that a yaw of 90 degrees turns forward to +X and right to -Z.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Core;

public sealed class TransformTests : HostFixture
{
    /// <summary>
    /// Compares by distance, so the error over all three axes together must stay below 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Transform Make(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var transform = new SceneObject(name).Transform;
        // The parent is set before the values, so position, angles and scale are read as local to
        // it. Without a parent they are world values.
        transform.SetParent(parent, worldPositionStays: false);
        transform.LocalPosition = position;
        transform.LocalEulerAngles = euler;
        transform.LocalScale = scale;
        return transform;
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var parent = Make("parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("child", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One, parent);

        // The parent's forward is world +X; one local unit forward is two world units after the scale.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 90, 0), child.EulerAngles);

        // Relative to the parent this is (0, 4, 0), and dividing by its scale of 2 gives the local
        // (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(new Vector3(3, 5, 7), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(3, 5, 7))));
        // Directions ignore scale and position: world -X is the parent's backward, so the result
        // is a unit step along local -Z.
        Near(new Vector3(0, 0, -1), parent.InverseTransformDirection(new Vector3(-1, 0, 0)));
        // Vectors are scaled and turned but not moved: 2 forward becomes 4 along world +X, without
        // the parent's offset of 10.
        Near(new Vector3(4, 0, 0), parent.TransformVector(new Vector3(0, 0, 2)));
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_placement_as_asked()
    {
        var parent = Make("parent", new Vector3(5, 0, 0), new Vector3(0, 45, 0), Vector3.One);
        var kept = Make("kept", new Vector3(1, 2, 3), new Vector3(10, 20, 30), Vector3.One);
        var local = Make("local", new Vector3(1, 2, 3), Vector3.Zero, Vector3.One);
        var keptRotation = kept.Rotation;

        // By default the world placement is kept, so the local values are recomputed to suit the
        // new parent.
        kept.SetParent(parent);
        local.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), kept.Position);
        Assert.True(Rotation.Angle(keptRotation, kept.Rotation) < 0.01f);
        Near(new Vector3(1, 2, 3), local.LocalPosition);
        // Here the local values stay as they were, so the world position shifts by the parent's
        // placement.
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), local.Position);
        Assert.Same(parent, kept.Parent);
        // Kept is a child of parent by now, so this would close a loop; a transform cannot be its
        // own parent either.
        Assert.Throws<ArgumentException>(() => parent.SetParent(kept));
        Assert.Throws<ArgumentException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Children_keep_sibling_order_and_can_be_moved_within_it()
    {
        var parent = new SceneObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var name in names) new SceneObject(name).Transform.SetParent(parent);
        string Order() => string.Concat(parent.GetChildren());

        Assert.Equal("abc", Order());
        parent.GetChild(2).SetAsFirstSibling();
        Assert.Equal("cab", Order());
        parent.GetChild(0).SetAsLastSibling();
        Assert.Equal("abc", Order());
        // Index 1 is the place after the move: taking a out of "abc" leaves "bc", and putting it
        // back at 1 gives "bac".
        parent.GetChild(0).SetSiblingIndex(1);
        Assert.Equal("bac", Order());
        Assert.Equal(2, parent.Find("c")!.GetSiblingIndex());
        // With three children the valid indices are 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(3));

        var roots = World.Scenes.ActiveScene;
        // An object without a parent is ordered among the roots of its scene.
        parent.SetAsLastSibling();
        Assert.Same(parent.SceneObject, roots.Roots[^1]);
        parent.SetAsFirstSibling();
        Assert.Same(parent.SceneObject, roots.Roots[0]);
    }

    [Theory]
    [InlineData("CAR/Wheel", "Wheel")]
    [InlineData("CAR/Body/Door", "Door")]
    [InlineData("CAR", "CAR")]
    [InlineData("CAR/Missing", null)]
    [InlineData("CAR//Wheel", null)]
    [InlineData("", null)]
    public void Find_by_path_walks_child_names(string path, string? expected)
    {
        var root = new SceneObject("root").Transform;
        var car = new SceneObject("CAR").Transform;
        car.SetParent(root);
        new SceneObject("Wheel").Transform.SetParent(car);
        var body = new SceneObject("Body").Transform;
        body.SetParent(car);
        new SceneObject("Door").Transform.SetParent(body);
        // The path starts at the root's children, so "root" is not part of it. The empty part in
        // "CAR//Wheel" is not skipped but matches no child, and an empty path finds nothing.
        Assert.Equal(expected, root.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void Translate_rotate_and_look_at()
    {
        var t = Make("t", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        // Moves along the object's own axes by default: its forward is world +X after the yaw.
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.Position);

        // Turning back by 90 degrees cancels the starting yaw, so forward is +Z again.
        t.Rotate(new Vector3(0, -90, 0));
        Near(Vector3.UnitZ, t.Forward);
        // A quarter turn about the world X axis tips forward from +Z down to -Y.
        t.Rotate(Vector3.UnitX, 90, Space.World);
        Near(-Vector3.UnitY, t.Forward);

        // The object stands at (1, 0, 1), so the target lies straight ahead along +Z, and up must
        // be level again after the tip.
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);

        var orbit = Make("orbit", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One);
        // Swings the position around the origin: a quarter turn about Y takes +X to -Z.
        orbit.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), orbit.Position);
    }
}
