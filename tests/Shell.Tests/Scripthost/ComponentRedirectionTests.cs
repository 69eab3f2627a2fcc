/*
 * Checks how component calls made by a compiled script behave when the component class is itself a
 * script class. The constructor loads the script and invokes its Run method, which builds scene
 * objects and returns what the calls gave. The tests then inspect that array by position, from the
 * host side. Script objects are tied to the scene through adaptor components, while host types
 * such as Camera are handled by the engine directly.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class ComponentRedirectionTests : IDisposable
{
    /// <summary>
    /// Run's array is read by index: 0 is the scene object, 1 and 2 the two parts, 3 and 4 the
    /// single and multiple lookups, 5 and 6 the lookups by base class, 7 the empty object's parts,
    /// 8 and 9 the camera as added and as found. Inserting an entry in the middle shifts the later
    /// ones, so new entries belong at the end.
    /// </summary>
    private const string Parts = """
        namespace HotFix_Project
        {
            public class Part : Behaviour
            {
                public static List<string> Created = new();
                public int speed = 7;
                public override void OnCreate() => Created.Add("speed " + speed);
            }

            public class Base : Behaviour { }

            public sealed class Derived : Base { }

            public static class Main
            {
                public static void Init() { }

                public static object Run()
                {
                    var cars = new SceneObject("cars");
                    var first = cars.AddComponent<Part>();
                    var second = cars.AddComponent<Part>();
                    cars.AddComponent<Derived>();
                    var camera = cars.AddComponent<Camera>();
                    var empty = new SceneObject("empty");
                    return new object[]
                    {
                        cars, first, second, cars.GetComponent<Part>(), cars.GetComponents<Part>(),
                        (object?)cars.GetComponent<Base>() ?? "none", cars.GetComponents<Base>(), empty.GetComponents<Part>(),
                        camera, cars.GetComponent<Camera>(),
                    };
                }

                public static void OnDestroyed()
                {
                    var gone = new SceneObject("gone");
                    EngineObject.DestroyImmediate(gone);
                    gone.AddComponent<Part>();
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly HotfixRuntimeWrapper wrapper;
    private readonly object[] results;

    /// <summary>
    /// The test framework builds a new instance for each test, so Run executes anew each time on
    /// its own host.
    /// </summary>
    public ComponentRedirectionTests()
    {
        wrapper = HotfixScript.Load(Parts);
        results = (object[])wrapper.appdomain!.Invoke("HotFix_Project.Main", "Run")!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Script classes exist only once the text is compiled, so the tests reach them by name and
    /// reflection.
    /// </summary>
    private Type ScriptType(string name) => wrapper.appdomain!.FindType("HotFix_Project." + name)!;

    [Fact]
    public void AddComponent_makes_the_script_object_without_its_field_initialisers_and_links_it_to_a_new_adaptor()
    {
        var cars = (SceneObject)results[0];
        var first = (Behaviour)results[1];

        // The field is declared as 7 but reads 0, because its initialiser is not run. OnCreate
        // already saw 0 too. The static list's initialiser does run, or there would be no list to
        // add to.
        Assert.Equal(0, ScriptType("Part").GetField("speed")!.GetValue(first));
        Assert.Equal(["speed 0", "speed 0"], (List<string>)ScriptType("Part").GetField("Created")!.GetValue(null)!);
        var adaptor = wrapper.appdomain!.GetAdaptor(first)!;
        Assert.Same(first, adaptor.ScriptObject);
        Assert.Same(cars, adaptor.SceneObject);
        Assert.Same(cars, first.SceneObject);
        // Two parts and one Derived make three adaptors; the camera needs none.
        Assert.Equal(3, cars.GetComponents<ComponentAdaptor>().Length);
    }

    [Fact]
    public void GetComponent_finds_the_first_of_two_and_GetComponents_both_in_order()
    {
        Assert.Same(results[1], results[3]);
        var all = Assert.IsAssignableFrom<Array>(results[4]);
        // The array's element type must be the script class, so the script can use the result as
        // an array of Part.
        Assert.Equal(ScriptType("Part"), all.GetType().GetElementType());
        Assert.Equal([results[1], results[2]], all.Cast<object>());
    }

    [Fact]
    public void A_derived_script_class_does_not_match_its_base_type_and_no_match_gives_an_empty_array()
    {
        // The object does hold a Derived, yet the lookup for Base gave null, which the script
        // turned into "none".
        Assert.Equal("none", results[5]);
        Assert.Empty((Array)results[6]);
        var none = Assert.IsAssignableFrom<Array>(results[7]);
        Assert.Empty(none);
        Assert.Equal(ScriptType("Part"), none.GetType().GetElementType());
    }

    [Fact]
    public void Host_component_types_are_added_and_found_by_the_engine()
    {
        Assert.IsType<Camera>(results[8]);
        Assert.Same(results[8], results[9]);
        Assert.Same(results[0], ((Camera)results[8]).SceneObject);
    }

    [Fact]
    public void A_component_call_on_a_destroyed_scene_object_raises_a_null_reference_error()
    {
        // Assert.Throws wants exactly this type, so the script's error must leave Invoke without a
        // wrapper around it.
        Assert.Throws<NullReferenceException>(() => wrapper.appdomain!.Invoke("HotFix_Project.Main", "OnDestroyed"));
    }

    [Fact]
    public void Destroying_the_scene_object_ends_its_script_components()
    {
        EngineObject.Destroy((SceneObject)results[0]);
        // The components are checked after a step, which lets the requested destruction take
        // effect.
        host.Step();
        Assert.False(EngineObject.IsAlive((Behaviour)results[1]));
        Assert.False(EngineObject.IsAlive((Behaviour)results[2]));
    }
}
