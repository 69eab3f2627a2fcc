/*
 * Checks the enter and exit events that trigger volumes raise, and which pairs of volumes count as
 * touching. Box builds a box volume together with a TriggerRecorder, which writes lines such as
 * "a>enter:b" to the journal, with the object that hears the event first. Tests change the scene,
 * step the host and compare the whole journal, clearing it between phases so that it holds only
 * the events since then. Events follow the creation order of the volumes, so the order of Box
 * calls matters to the expected lists. The sweep test instead steps PhysicsWorld directly and
 * compares its contacts.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Physics;

public sealed class TriggerEventTests : HostFixture
{
    /// <summary>
    /// Sink is set on the type, not on one recorder. xUnit builds a new instance of this class for
    /// each test case, so recorders write to the journal of the running test.
    /// </summary>
    public TriggerEventTests() => TriggerRecorder.Sink = Journal;

    /// <summary>
    /// The size defaults to null because Vector3.One is not a compile-time constant; null becomes a
    /// unit cube. Two such cubes, unturned and side by side on one axis, touch while their centres
    /// are at most 1 apart.
    /// </summary>
    private static BoxTrigger Box(string name, Vector3 position, Vector3? size = null, bool record = true)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        var box = sceneObject.AddComponent<BoxTrigger>();
        box.Size = size ?? Vector3.One;
        if (record) sceneObject.AddComponent<TriggerRecorder>();
        return box;
    }

    [Fact]
    public void Touching_volumes_raise_one_enter_and_one_exit_in_both_objects()
    {
        Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(3f, 0f, 0f));
        Host.Step();
        Assert.Empty(Journal.Entries);

        b.Transform.Position = new Vector3(0.9f, 0f, 0f);
        // Three frames in contact must still give one enter for each object.
        Host.Step(3);
        Assert.Equal(["a>enter:b", "b>enter:a"], Journal.Entries);

        Journal.Clear();
        b.Transform.Position = new Vector3(1f, 0f, 0f); // faces touching still count
        Host.Step();
        Assert.Empty(Journal.Entries);

        b.Transform.Position = new Vector3(1.01f, 0f, 0f);
        Host.Step(2);
        Assert.Equal(["a>exit:b", "b>exit:a"], Journal.Entries);
        // The ended contact must also leave the world's list, not just raise its exit.
        Assert.Equal(0, PhysicsWorld.Of(World).ContactCount);
    }

    public static TheoryData<string> Removals => ["disable volume", "deactivate object", "deactivate parent", "destroy", "destroy at once"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_touching_volume_that_leaves_raises_an_exit_and_enters_again_when_back(string removal)
    {
        var parent = new SceneObject("parent");
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0.5f, 0f, 0f));
        b.Transform.SetParent(parent.Transform);
        Host.Step();
        // Drops the enter events, so that the journal holds only what the removal causes.
        Journal.Clear();

        switch (removal)
        {
            case "disable volume": b.Enabled = false; break;
            case "deactivate object": b.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(b.SceneObject); break;
            case "destroy at once": EngineObject.DestroyImmediate(b.SceneObject); break;
        }
        Host.Step(2);
        // The survivor always hears of it; the leaving object's own behaviours only while they still run.
        var expected = removal == "disable volume" ? new[] { "a>exit:b", "b>exit:a" } : ["a>exit:b"];
        Assert.Equal(expected, Journal.Entries);

        // The two destroy cases end here, since a destroyed volume cannot come back.
        if (!EngineObject.IsAlive(b)) return;
        Journal.Clear();
        // Undoes all three kinds of switching off, whichever the case used; the other two
        // assignments repeat the present state.
        b.Enabled = true;
        parent.SetActive(true);
        b.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal(["a>enter:b", "b>enter:a"], Journal.Entries);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_object_does_not_break_the_pass()
    {
        var hunter = Box("hunter", Vector3.Zero);
        var prey = Box("prey", new Vector3(0.5f, 0f, 0f));
        // Its right face meets prey's left face at x = 0, and touching faces count, so prey and
        // bystander would form a pair if prey lived.
        Box("bystander", new Vector3(-0.5f, 0f, 0f));
        hunter.GetComponent<TriggerRecorder>()!.OnEnter = other =>
        {
            // Destroys prey in the middle of the pass, while pairs that include it are still
            // waiting for their turn.
            if (other.Name == "prey") EngineObject.DestroyImmediate(other.SceneObject);
        };
        Host.Step();
        // Pairs in creation order: (hunter, prey), (hunter, bystander), (prey, bystander); prey is gone before its
        // own turn, and the bystander never hears of it, neither now nor as an exit later.
        Assert.Equal(["hunter>enter:prey", "hunter>enter:bystander", "bystander>enter:hunter"], Journal.Entries);
        Assert.False(EngineObject.IsAlive(prey));

        Journal.Clear();
        Host.Step();
        // The exit comes one pass after the destruction and still carries prey's name; the further
        // step shows that it is not repeated.
        Assert.Equal(["hunter>exit:prey"], Journal.Entries);
        Host.Step();
        Assert.Equal(["hunter>exit:prey"], Journal.Entries);
    }

    [Fact]
    public void A_handler_that_disables_the_other_volume_hears_its_exit_in_the_next_pass()
    {
        var guard = Box("guard", Vector3.Zero);
        var visitor = Box("visitor", new Vector3(0.5f, 0f, 0f));
        // The visitor is disabled before its own enter is raised, yet it still hears it: the pair
        // found in this pass is reported to both sides.
        guard.GetComponent<TriggerRecorder>()!.OnEnter = other => other.Enabled = false;
        Host.Step();
        Assert.Equal(["guard>enter:visitor", "visitor>enter:guard"], Journal.Entries);
        Journal.Clear();
        // The second step would show a repeated exit.
        Host.Step(2);
        Assert.Equal(["guard>exit:visitor", "visitor>exit:guard"], Journal.Entries);
        Assert.False(visitor.Enabled);
    }

    [Fact]
    public void Events_arrive_in_the_physics_stage_and_a_throwing_handler_is_logged()
    {
        var a = Box("a", Vector3.Zero);
        Box("b", new Vector3(0.5f, 0f, 0f));
        // The entry "a>enter:b" is still expected, so the recorder writes before it calls OnEnter.
        // The throw must not keep b from hearing its own event.
        a.GetComponent<TriggerRecorder>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        Host.Step();
        Assert.Equal(["a>enter:b", "b>enter:a"], Journal.Entries);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("TriggerRecorder.OnTriggerEnter on \"a\" threw", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_handlers_volumes_on_one_object_and_ignored_layers_hear_nothing()
    {
        var a = Box("a", Vector3.Zero);
        a.SceneObject.AddComponent<SphereTrigger>(); // same object: never pairs with its own box
        var b = Box("b", new Vector3(0.5f, 0f, 0f));
        // Disables the recorder and not the volume, so b still touches a but writes nothing.
        b.GetComponent<TriggerRecorder>()!.Enabled = false;
        Host.Step();
        Assert.Equal(["a>enter:b", "a>enter:b"], Journal.Entries); // box and sphere of a each touch b

        Journal.Clear();
        // Both volumes of a are touching b at this point, so switching off the layer pair has to
        // end two contacts, each with its own exit.
        b.SceneObject.Layer = 8;
        PhysicsWorld.Of(World).SetLayerCollision(0, 8, collide: false);
        Host.Step();
        Assert.Equal(["a>exit:b", "a>exit:b"], Journal.Entries);
        // Set as (0, 8) and read as (8, 0), so the order of the layers must not matter.
        Assert.False(PhysicsWorld.Of(World).GetLayerCollision(8, 0));
    }

    /// <summary>
    /// The numbers sit close to the limit. The turned corner reaches 1.15 − 0.707 = 0.443, inside
    /// the half size of 0.5, and tripling the width reaches 2 − 1.5 = 0.5, which just touches. In
    /// the edge case the bounds do overlap, at 1.2 − 0.707 = 0.493, but along the diagonal the
    /// centres are 1.70 apart and the boxes reach only 0.707 + 0.5 = 1.207.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> OrientedCases => new()
    {
        // name, b position, b rotation (Euler), b scale, b size, touching
        { "bounds overlap, boxes do not (45° about y)", new(1.35f, 0f, 1.35f), new(0f, 45f, 0f), Vector3.One, new(1f, 1f, 1f), false },
        { "corner of a turned box reaches in", new(1.15f, 0f, 0f), new(0f, 45f, 0f), Vector3.One, new(1f, 1f, 1f), true },
        { "long thin box turned to lie across", new(0f, 0f, 2f), new(0f, 90f, 0f), Vector3.One, new(0.2f, 0.2f, 4f), false },
        { "long thin box turned to point at it", new(2f, 0f, 0f), new(0f, 90f, 0f), Vector3.One, new(0.2f, 0.2f, 4f), true },
        { "scaled up to reach", new(2f, 0f, 0f), Vector3.Zero, new(3f, 1f, 1f), new(1f, 1f, 1f), true },
        { "edge against edge, tilted on two axes", new(1.2f, 1.2f, 0f), new(0f, 0f, 45f), Vector3.One, new(1f, 1f, 1f), false },
        // Tilted on three axes: no face separates them, only the cross product of two edges does (by 0.12).
        { "apart across an edge pair", new(-1.2f, -0.7f, 0.9f), new(60f, 30f, 60f), Vector3.One, new(1f, 1f, 1f), false },
        { "the same, 15 % closer", new(-1.02f, -0.595f, 0.765f), new(60f, 30f, 60f), Vector3.One, new(1f, 1f, 1f), true },
    };

    [Theory]
    [MemberData(nameof(OrientedCases))]
    public void Boxes_turn_and_scale_with_their_objects(string name, Vector3 position, Vector3 euler, Vector3 scale, Vector3 size, bool touching)
    {
        Box("a", Vector3.Zero);
        var b = Box("b", position, size);
        // Turned and scaled before the first step, so the first pass already sees the final pose.
        b.Transform.EulerAngles = euler;
        b.Transform.LocalScale = scale;
        Host.Step();
        Assert.True(touching == Journal.Entries.Contains("a>enter:b"), name);
    }

    [Fact]
    public void Spheres_touch_boxes_and_spheres_by_distance_not_by_bounds()
    {
        Box("box", Vector3.Zero);
        var sphere = new SceneObject("sphere");
        sphere.AddComponent<SphereTrigger>().Radius = 0.5f;
        sphere.AddComponent<TriggerRecorder>();
        // The box corner is at (0.5, 0.5), which is 0.57 from this centre and more than the radius
        // of 0.5.
        sphere.Transform.Position = new Vector3(0.9f, 0.9f, 0f); // bounds overlap at the corner, shapes do not
        Host.Step();
        Assert.Empty(Journal.Entries);

        sphere.Transform.Position = new Vector3(0.8f, 0.8f, 0f); // 0.42 from the corner
        Host.Step();
        Assert.Equal(["box>enter:sphere", "sphere>enter:box"], Journal.Entries);
    }

    public static TheoryData<string> BadVolumes => ["zero size", "negative size", "NaN size", "NaN position", "zero scale"];

    [Theory]
    [MemberData(nameof(BadVolumes))]
    public void A_degenerate_volume_touches_nothing_and_is_reported_once(string fault)
    {
        Box("good", Vector3.Zero);
        var bad = Box("bad", new Vector3(0.2f, 0f, 0f));
        // Each case spoils one value of a box that would otherwise overlap "good", so silence can
        // only come from that fault.
        switch (fault)
        {
            case "zero size": bad.Size = new Vector3(1f, 0f, 1f); break;
            case "negative size": bad.Size = new Vector3(-1f, 1f, 1f); break;
            case "NaN size": bad.Size = new Vector3(float.NaN, 1f, 1f); break;
            case "NaN position": bad.Transform.Position = new Vector3(float.NaN, 0f, 0f); break;
            case "zero scale": bad.Transform.LocalScale = new Vector3(1f, 1f, 0f); break;
        }
        // Three frames with the same fault must give one warning, not three.
        Host.Step(3);
        Assert.Empty(Journal.Entries);
        // The ray also passes through "good" and may hit it, so the check rules out only a hit on
        // the bad volume.
        Assert.False(PhysicsWorld.Of(World).Raycast(new Tidewharf.Platform.Mathematics.Ray(new Vector3(0.2f, 0f, -5f), Vector3.UnitZ), out var hit) && hit.Volume == bad);
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("BoxTrigger on \"bad\" takes no part in physics", StringComparison.Ordinal));

        // Restores all three values whichever was spoiled. The enter events then show that a
        // volume is left out only while it is degenerate.
        bad.Size = Vector3.One;
        bad.Transform.Position = new Vector3(0.2f, 0f, 0f);
        bad.Transform.LocalScale = Vector3.One;
        Host.Step();
        Assert.Equal(["good>enter:bad", "bad>enter:good"], Journal.Entries);
    }

    [Fact]
    public void The_sweep_finds_exactly_the_pairs_of_the_brute_force_as_things_move()
    {
        // The fixed seed repeats the same sequence on a given runtime, so a failure can be
        // reproduced.
        var random = new Random(7);
        var volumes = new List<PhysicsVolume>();
        for (var i = 0; i < 150; i++)
        {
            var sceneObject = new SceneObject("v" + i);
            sceneObject.Transform.Position = new Vector3(random.NextSingle() * 20f, random.NextSingle() * 4f, random.NextSingle() * 20f);
            sceneObject.Transform.EulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            // Every third object gets a sphere with a radius from 0.3 to 1.3, the others a box, so
            // mixed pairs occur as well as pairs of a kind.
            if (i % 3 == 0) sceneObject.AddComponent<SphereTrigger>().Radius = 0.3f + random.NextSingle();
            else sceneObject.AddComponent<BoxTrigger>().Size = new Vector3(0.5f + random.NextSingle() * 2f, 1f, 0.5f + random.NextSingle());
            volumes.Add(sceneObject.GetComponent<PhysicsVolume>()!);
        }
        var physics = PhysicsWorld.Of(World);
        var touched = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            // Moves each volume by up to 0.5 either way in x and z, so contacts begin and end
            // between frames.
            foreach (var volume in volumes) volume.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
            physics.PairSearch = PairSearch.SweepAndPrune;
            physics.Step();
            // ToArray fixes the keys now, before the second Step can change Contacts.
            var swept = physics.Contacts.Select(p => p.Key).ToArray();
            physics.PairSearch = PairSearch.BruteForce;
            physics.Step();
            // Nothing moved between the two steps, so both searches must give the same keys, and
            // in the same order.
            Assert.Equal(swept, physics.Contacts.Select(p => p.Key));
            touched += swept.Length;
        }
        // Two empty lists would also be equal, so this makes sure that the comparison had contacts
        // to work on.
        Assert.True(touched > 100, $"the scene should have contacts to compare, had {touched}");
    }
}
