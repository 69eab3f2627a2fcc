/*
 * Checks the path from a JSON document to live scene objects, for templates and for scenes.
 * Parsing validates the structure, ids, references and asset paths; instantiating then looks up
 * component types in a registry, converts field values and builds the hierarchy, so the bad
 * documents are split into two tables by the stage that rejects them. ProbeComponent supplies
 * fields of many kinds and records what it saw in its creation step. The tests share its static
 * Created list, which the constructor clears, while the host, registry and icon are new for each
 * test.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private const string Probe = "Tidewharf.Platform.Tests.Assets.ProbeComponent";
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly ComponentRegistry registry = new();
    private readonly Texture icon = new(2, 2);

    public TemplateTests()
    {
        registry.Register<ProbeComponent>();
        // The list is static and outlives a test, so names left by an earlier one would break the
        // assertions on which objects were created.
        ProbeComponent.Created.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// References point forward to ids defined further down, so they can be bound only once the
    /// whole document is known. A reference to an object id yields what the field's type asks for:
    /// id 2 gives the object to Target and its transform to Anchor, and id 3 gives its camera to
    /// View, while id 20 names a component directly. Big is 2^53 + 1, which a double cannot hold,
    /// so a detour through floating point would show. Small is the largest byte.
    /// </summary>
    private const string Car = """
        { "objects": [ {
            "id": 1, "name": "Car", "layer": 8, "tag": "Player",
            "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
            "components": [ { "id": 10, "type": "Tidewharf.Platform.Tests.Assets.ProbeComponent", "fields": {
                "Count": 7, "Speed": 2.5, "Label": "sedan", "Flag": true, "Mode": "Driving", "Small": 255, "Big": 9007199254740993,
                "Size": [1, 2], "Offset": [1, 2, 3], "Turn": [0, 0, 0, 1], "Tint": "#FF000080",
                "Steps": [1, 2, 3], "Names": ["a", "b"], "hidden": 0.5,
                "Target": { "ref": 2 }, "Anchor": { "ref": 2 }, "Peer": { "ref": 20 }, "View": { "ref": 3 },
                "Icon": { "asset": "Textures/Icon.png" }, "Extras": [ { "asset": "Textures/Icon.png" }, null ] } } ],
            "children": [
              { "id": 2, "name": "Wheel", "active": false, "components": [ { "id": 20, "type": "Tidewharf.Platform.Tests.Assets.ProbeComponent", "fields": { "Count": 4 } } ] },
              { "id": 3, "name": "Eye", "transform": { "position": [0, 0, -5] }, "components": [ { "type": "Tidewharf.Platform.Core.Camera", "enabled": false, "fields": { "FieldOfView": 45 } } ] } ] } ] }
        """;

    /// <summary>
    /// The name given here is what errors report as their document, and the icon is the only asset
    /// that resolves. Parsing happens in this call, so malformed documents throw before any
    /// instantiation.
    /// </summary>
    private AssetTemplate Template(string json) => AssetTemplate.Parse(json, "Prefabs/Car.template", new Resolver(new() { ["Textures/Icon.png"] = icon }));

    [Fact]
    public void Instantiating_builds_the_hierarchy_with_every_field_set()
    {
        var car = Template(Car).Instantiate(registry: registry);

        Assert.Equal(("Car", 8, "Player"), (car.Name, car.Layer, car.Tag));
        Assert.Equal(new Vector3(1, 2, 3), car.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), car.Transform.LocalScale);
        Assert.Equal(90f, car.Transform.LocalEulerAngles.Y, 3);
        var probe = car.GetComponent<ProbeComponent>()!;
        Assert.Equal((7, 2.5f, "sedan", true, ProbeMode.Driving, (byte)255, 9007199254740993L), (probe.Count, probe.Speed, probe.Label, probe.Flag, probe.Mode, probe.Small, probe.Big));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity), (probe.Size, probe.Offset, probe.Turn));
        // The colour is written as RRGGBBAA, so the final 80 is an alpha of 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal([1, 2, 3], probe.Steps);
        Assert.Equal(["a", "b"], probe.Names);
        Assert.Equal(0.5, probe.Hidden);
        var wheel = car.Transform.Find("Wheel")!.SceneObject;
        var eye = car.Transform.Find("Eye")!.SceneObject;
        Assert.Same(wheel, probe.Target);
        Assert.Same(wheel.Transform, probe.Anchor);
        Assert.Same(wheel.GetComponent<ProbeComponent>(), probe.Peer);
        Assert.Same(eye.GetComponent<Camera>(), probe.View);
        Assert.Equal((45f, false), (probe.View!.FieldOfView, probe.View.Enabled));
        Assert.Same(icon, probe.Icon);
        Assert.Equal([icon, null], probe.Extras);
        Assert.False(wheel.ActiveSelf);
    }

    [Fact]
    public void Creation_steps_see_their_fields_and_run_only_for_active_objects()
    {
        var car = Template(Car).Instantiate(registry: registry);
        var probe = car.GetComponent<ProbeComponent>()!;
        var wheelProbe = car.Transform.Find("Wheel")!.SceneObject.GetComponent<ProbeComponent>()!;

        // The count of 4 comes from the wheel's probe, whose own creation step has not run. Fields
        // across the hierarchy are therefore set before the first creation step.
        Assert.Equal((7, (int?)4, "Wheel", true), probe.SeenAtCreate);
        Assert.Equal(["Car"], ProbeComponent.Created);
        Assert.Null(wheelProbe.SeenAtCreate);

        // The deferred step runs as soon as the object becomes active, without a frame in between.
        wheelProbe.SceneObject.SetActive(true);
        Assert.Equal(["Car", "Wheel"], ProbeComponent.Created);
    }

    [Fact]
    public void Every_instance_is_a_separate_deep_copy()
    {
        var template = Template(Car);
        var first = template.Instantiate(registry: registry).GetComponent<ProbeComponent>()!;
        var second = template.Instantiate(registry: registry).GetComponent<ProbeComponent>()!;

        // Changes the contents of the first instance's collections in place, so an array or list
        // shared with the template or the second instance would show it.
        first.Steps[0] = 99;
        first.Names.Add("c");
        Assert.Equal([1, 2, 3], second.Steps);
        Assert.Equal(["a", "b"], second.Names);
        Assert.NotSame(first.Peer, second.Peer);
        // References must lead into the instance's own hierarchy, not to the first copy's wheel.
        Assert.Same(second.SceneObject.Transform.Find("Wheel")!.SceneObject, second.Target);
    }

    [Fact]
    public void Under_a_parent_placement_is_local_and_an_inactive_parent_defers_creation()
    {
        var parent = new SceneObject("Garage");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.SetActive(false);
        // The Instantiate call below takes no registry, so the type has to be known to the current
        // one instead of this test's own.
        ComponentRegistry.Current.Register<ProbeComponent>();

        var car = EngineObject.Instantiate(Template(Car), parent.Transform);
        Assert.Same(parent.Transform, car.Transform.Parent);
        // The car's local x of 1 is added to the parent's 10.
        Assert.Equal(new Vector3(11, 2, 3), car.Transform.Position);
        Assert.Empty(ProbeComponent.Created);

        parent.SetActive(true);
        // Activating the parent leaves the wheel out, because it is inactive in its own right.
        Assert.Equal(["Car"], ProbeComponent.Created);
    }

    /// <summary>
    /// These documents parse, and fail only when instantiated, where types and field values are
    /// checked. The columns are a label, the JSON, the path the error must name and a part of its
    /// message. The quoted "1" matters because .NET's enum parsing accepts numbers in strings, so
    /// the name itself has to be checked. Reference 1 finds the car, which carries a probe but no
    /// camera.
    /// </summary>
    public static TheoryData<string, string, string, string> BadDocuments => new()
    {
        { "unknown type", """{ "objects": [ { "components": [ { "type": "System.Object" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type \"System.Object\"" },
        { "unregistered real type", """{ "objects": [ { "components": [ { "type": "Tidewharf.Platform.Tests.Assets.UnregisteredComponent" } ] } ] }""", "$.objects[0].components[0].type", "not in the component registry" },
        { "unknown field", Fields("\"Cuont\": 1"), "$.objects[0].components[0].fields.Cuont", "no serialized field \"Cuont\"" },
        { "read-only field", Fields("\"NotSerialized\": 1"), "$.objects[0].components[0].fields.NotSerialized", "no serialized field" },
        { "wrong kind", Fields("\"Count\": \"seven\""), "$.objects[0].components[0].fields.Count", "expected a whole number" },
        { "out of range", Fields("\"Small\": 256"), "$.objects[0].components[0].fields.Small", "outside 0..255" },
        { "short vector", Fields("\"Offset\": [1, 2]"), "$.objects[0].components[0].fields.Offset", "an array of 3 numbers" },
        { "unknown enum", Fields("\"Mode\": \"Flying\""), "$.objects[0].components[0].fields.Mode", "not a ProbeMode" },
        { "enum number in a string", Fields("\"Mode\": \"1\""), "$.objects[0].components[0].fields.Mode", "not a ProbeMode" },
        { "wrong list item", Fields("\"Steps\": [1, true]"), "$.objects[0].components[0].fields.Steps[1]", "expected a whole number" },
        { "reference of the wrong kind", Fields("\"View\": { \"ref\": 1 }"), "$.objects[0].components[0].fields.View", "has no Camera" },
        { "asset of the wrong kind", Fields("\"View\": { \"asset\": \"Textures/Icon.png\" }"), "$.objects[0].components[0].fields.View", "not a Camera" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_names_the_place_and_creates_nothing(string what, string json, string path, string expected)
    {
        var template = Template(json);
        // Counted after parsing and again after the failure, so a half-built root left in the
        // active scene would be noticed.
        var before = host.World.Scenes.ActiveScene.RootCount;

        var error = Assert.Throws<DocumentException>(() => template.Instantiate(registry: registry));

        Assert.Equal(("Prefabs/Car.template", path), (error.Document, error.Path));
        Assert.Contains(expected, error.Message);
        Assert.Equal(before, host.World.Scenes.ActiveScene.RootCount);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// These fail while parsing, before a registry is involved. The first text is 32 bytes long, so
    /// byte 33 lies just past its end, where the closing brackets are missing; the comma before the
    /// brace is not what gets reported. A syntax error has no JSON path, so its line and byte take
    /// that place.
    /// </summary>
    public static TheoryData<string, string, string> MalformedDocuments => new()
    {
        { """{ "objects": [ { "name": "A", } """, "line 1, byte 33", "malformed JSON" },
        { """[ 1, 2 ]""", "$", "expected an object" },
        { """{ "objects": [] }""", "$.objects", "exactly one root object" },
        { """{ "objects": [ {}, {} ] }""", "$.objects", "exactly one root object" },
        { """{ "objects": [ { "nmae": "A" } ] }""", "$.objects[0].nmae", "unknown member" },
        { """{ "objects": [ { "id": 1, "children": [ { "id": 1 } ] } ] }""", "$.objects[0].children[0].id", "used twice" },
        { """{ "objects": [ { "components": [ { "fields": {} } ] } ] }""", "$.objects[0].components[0]", "needs \"type\"" },
        { Fields("\"Target\": { \"ref\": 42 }"), "$.objects[0].components[0].fields.Target", "no object or component has the id 42" },
        { Fields("\"Target\": { \"other\": 1 }"), "$.objects[0].components[0].fields.Target", "must be { \"ref\": id }" },
        { Fields("\"Icon\": { \"asset\": \"../Secret.png\" }"), "$.objects[0].components[0].fields.Icon.asset", "\"..\" segment" },
        { Fields("\"Icon\": { \"asset\": \"Textures/Missing.png\" }"), "$.objects[0].components[0].fields.Icon", "\"Textures/Missing.png\" is not loaded" },
        { """{ "objects": [ { "layer": 40 } ] }""", "$.objects[0].layer", "outside 0..31" },
    };

    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void A_malformed_document_fails_when_loaded(string json, string path, string expected)
    {
        var error = Assert.Throws<DocumentException>(() => Template(json));
        Assert.Equal(("Prefabs/Car.template", path), (error.Document, error.Path));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_scene_document_registers_and_builds_its_roots_when_loaded()
    {
        var scene = SceneAsset.Parse("""{ "objects": [ { "name": "Light" }, { "name": "Stage", "children": [ { "name": "Actor" } ] } ] }""", "Scenes/Show.scene");
        scene.Register(host.World.Scenes, "Show", registry);

        // Loading is requested here and carried out as the host steps, so the scene is examined
        // only after two frames. Unlike a template, a scene may have several roots, which keep
        // their document order.
        host.World.Scenes.LoadAsync("Show");
        host.Step(2);

        var loaded = host.World.Scenes.ActiveScene;
        Assert.Equal("Show", loaded.Name);
        Assert.Equal(["Light", "Stage"], loaded.Roots.Select(r => r.Name));
        Assert.NotNull(SceneObject.Find("Stage/Actor"));
    }

    /// <summary>
    /// Wraps the given members in a one-object document, which is why the expected paths begin with
    /// $.objects[0].components[0].fields. With two dollar signs, only doubled braces interpolate
    /// and single ones remain JSON.
    /// </summary>
    private static string Fields(string fields) =>
        $$"""{ "objects": [ { "id": 1, "name": "Car", "components": [ { "type": "Tidewharf.Platform.Tests.Assets.ProbeComponent", "fields": { {{fields}} } } ] } ] }""";

    private sealed class Resolver(Dictionary<string, Asset> assets) : IAssetResolver
    {
        /// <summary>
        /// Null means the asset is not loaded, which parsing turns into an error at the referring
        /// field.
        /// </summary>
        public Asset? Resolve(string assetPath) => assets.GetValueOrDefault(assetPath);
    }
}

/// <summary>
/// A real component type that the tests leave unregistered, proving that existing in the assembly
/// is not enough to be created from a document. Registering it would break that case.
/// </summary>
public sealed class UnregisteredComponent : Behaviour
{
}
