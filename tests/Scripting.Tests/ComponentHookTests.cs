/*
 * Checks where a script's generic AddComponent, GetComponent and GetComponents calls end up. For a
 * script type they go to the redirections registered on the domain, or to the platform itself
 * where none is registered; for the host type Camera the bound platform methods run. Both tests
 * seal the same Probe script, invoke Main.Run and inspect the object array it returns.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Scripting.Tests;

public sealed class ComponentHookTests : IDisposable
{
    /// <summary>
    /// The tests read the result by position: 0 the scene object, 1 the added Mover, 2 the Mover
    /// got back, 3 the Mover array, 4 the added Camera, 5 the Camera got back.
    /// </summary>
    private const string Probe = """
        namespace HotFix_Project
        {
            public sealed class Mover : Behaviour { }

            public static class Main
            {
                public static object Run()
                {
                    var go = new SceneObject("probe");
                    var added = go.AddComponent<Mover>();
                    var camera = go.AddComponent<Camera>();
                    return new object[] { go, added, go.GetComponent<Mover>(), go.GetComponents<Mover>(), camera, go.GetComponent<Camera>() };
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Binds the three generic calls for Camera alone, so a call with Mover has to be covered by a
    /// redirection or by a generic definition in the test itself.
    /// </summary>
    private static void BindHostSide(ScriptDomain domain)
    {
        domain.Bindings.For(typeof(SceneObject)).Constructor(typeof(string))
            .GenericMethod(nameof(SceneObject.AddComponent), [typeof(Camera)])
            .GenericMethod(nameof(SceneObject.GetComponent), [typeof(Camera)])
            .GenericMethod(nameof(SceneObject.GetComponents), [typeof(Camera)]);
        domain.Bindings.For(typeof(Behaviour)).Constructor();
    }

    /// <summary>
    /// Asking for no parameters picks the generic method and passes over overloads that take
    /// arguments, such as AddComponent with a Type.
    /// </summary>
    private static System.Reflection.MethodInfo SceneObjectMethod(string name) => typeof(SceneObject).GetMethod(name, Type.EmptyTypes)!;

    [Fact]
    public void The_generic_component_calls_of_a_script_type_go_to_the_domains_redirections_and_host_types_do_not()
    {
        var calls = new List<string>();
        object? added = null;
        using var domain = Scripts.Sealed(Probe, d =>
        {
            BindHostSide(d);
            d.RegisterRedirection(SceneObjectMethod(nameof(SceneObject.AddComponent)), call =>
            {
                calls.Add($"add {call.TypeArguments.Single().Name} on {((SceneObject)call.Receiver!).Name}");
                // Kept in a local so that the GetComponent redirection can hand back the same
                // instance; the scene object itself never receives it.
                added = call.Domain.CreateUninitialized(call.TypeArguments[0]);
                return RedirectionResult.Of(added);
            });
            d.RegisterRedirection(SceneObjectMethod(nameof(SceneObject.GetComponent)), call =>
            {
                calls.Add("get " + call.TypeArguments[0].Name);
                return RedirectionResult.Of(added);
            });
            d.RegisterRedirection(SceneObjectMethod(nameof(SceneObject.GetComponents)), call =>
            {
                calls.Add("get all " + call.TypeArguments[0].Name);
                // The array must have the script type as its element type, which the test checks
                // on results[3] although the array is empty.
                return RedirectionResult.Of(Array.CreateInstance(call.TypeArguments[0], 0));
            });
        });

        var results = (object[])domain.Invoke("HotFix_Project.Main", "Run")!;

        // The script also adds and gets a Camera, and neither call may appear in this list.
        Assert.Equal(["add Mover on probe", "get Mover", "get all Mover"], calls);
        Assert.Same(added, results[1]);
        Assert.Same(added, results[2]);
        Assert.Equal(domain.FindType("HotFix_Project.Mover"), results[3].GetType().GetElementType());
        Assert.IsType<Camera>(results[4]);
        Assert.Same(results[4], results[5]);
        Assert.Equal(2, ((SceneObject)results[0]).ComponentCount); // the transform and the camera: the redirected add attached nothing
    }

    [Fact]
    public void Without_a_redirection_the_platform_does_its_own_work_and_disposing_removes_the_hook()
    {
        var domain = Scripts.Sealed(Probe, d =>
        {
            BindHostSide(d);
            // Admits the open generic methods, so Mover goes through the platform's own add and
            // lookup. GetComponents stays redirected and answers with an empty array even though a
            // Mover is attached.
            d.Bindings.For(typeof(SceneObject)).GenericDefinition(nameof(SceneObject.AddComponent), 1, 0).GenericDefinition(nameof(SceneObject.GetComponent), 1, 0);
            d.RegisterRedirection(SceneObjectMethod(nameof(SceneObject.GetComponents)), call => RedirectionResult.Of(Array.CreateInstance(call.TypeArguments[0], 0)));
        });
        Assert.NotNull(host.World.ScriptComponents);

        var results = (object[])domain.Invoke("HotFix_Project.Main", "Run")!;
        Assert.Same(results[1], results[2]);
        // Mover derives from Behaviour, so a host lookup by the base type must find the attached
        // script object too.
        Assert.Same(results[1], ((SceneObject)results[0]).GetComponent<Behaviour>());
        Assert.Empty((Array)results[3]);

        // Disposed by hand and not through using, because the hook has to be looked at afterwards.
        domain.Dispose();
        Assert.Null(host.World.ScriptComponents);
    }
}
