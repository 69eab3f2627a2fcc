/*
 * Checks that disposing a script domain releases the script's assembly and that the same wrapper
 * can then load and run the script again. A helper loads, enters, steps and disposes, handing back
 * just a weak reference; the test then collects garbage until that reference dies. Afterwards it
 * checks that the component type is unregistered and the old callbacks are silent, and repeats the
 * load.
 */
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class ScriptUnloadTests : IDisposable
{
    // Holds on to the host in every way a game does: callbacks, a running frame task, a script component, a
    // registered component type, a reflected field of its own, JSON of its own type (the serializer caches metadata).
    private const string Game = """
        namespace HotFix_Project
        {
            public sealed class Spinner : Behaviour
            {
                public int Ticks;

                public override void OnTick() => Ticks++;
            }

            public sealed class Save
            {
                public int Coins { get; set; }
            }

            public static class Main
            {
                public static void Init()
                {
                    var host = HotfixRuntimeWrapper.Instance;
                    host.InitMainDelegat(Save, Back);
                    host.DoCoroutine(Forever());
                    new SceneObject("spinner").AddComponent<Spinner>();
                    Log.Info("entered " + typeof(Spinner).GetField("Ticks")!.Name);
                    var saved = System.Text.Json.JsonSerializer.Serialize(new Save { Coins = 3 });
                    Log.Info("json " + System.Text.Json.JsonSerializer.Deserialize<Save>(saved)!.Coins);
                }

                private static void Save() => Log.Info("saved");

                private static void Back() => Log.Info("back");

                private static System.Collections.IEnumerator Forever()
                {
                    while (true) yield return null;
                }
            }
        }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Disposing_the_domain_lets_the_script_be_collected_and_a_second_load_works()
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        var unloaded = LoadEnterAndDispose(wrapper);

        // Unloading a load context is cooperative and may take several collections, so the loop
        // allows up to 30 rounds and stops early on success. Stepping a frame in between lets the
        // host drop what it still holds for the current frame.
        for (var i = 0; i < 30 && unloaded.IsAlive; i++)
        {
            host.Step(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(unloaded.IsAlive, "the script's load context is still alive after the domain was disposed");
        Assert.False(ComponentRegistry.Current.TryGet("HotFix_Project.Spinner", out _));
        // Save was registered through InitMainDelegat. Losing focus after the dispose must not
        // reach it, or the host would still be holding a delegate into the old assembly.
        host.World.RaiseApplicationFocus(false);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "saved");

        wrapper.LoadHotFixAssembly(HotfixScript.Compile(Game), null);
        Assert.True(wrapper.IsLoaded);
        wrapper.EnterGame();
        host.Step(2);
        // The log spans both loads, so two entries mean one from the first run and one from the
        // second.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message == "entered Ticks"));
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message == "json 3"));
        Assert.True(ComponentRegistry.Current.TryGet("HotFix_Project.Spinner", out _));
    }

    /// <summary>
    /// Must not be inlined: the local holding the script type would otherwise become part of the
    /// caller's frame and could keep the assembly alive through the collection loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference LoadEnterAndDispose(HotfixRuntimeWrapper wrapper)
    {
        wrapper.LoadHotFixAssembly(HotfixScript.Compile(Game), null);
        wrapper.EnterGame();
        host.Step(3);
        var main = wrapper.appdomain!.FindType("HotFix_Project.Main")!;
        Assert.True(ComponentRegistry.Current.TryGet("HotFix_Project.Spinner", out _));
        // Shows that the spinner really was live before the dispose, so the later collection is a
        // meaningful result.
        Assert.Single(host.World.FindObjectsOfType<Tidewharf.Scripting.ComponentAdaptor>());
        // A weak reference lets the caller watch the assembly without keeping it alive.
        var unloaded = new WeakReference(main.Assembly);

        wrapper.DisposeDomain();

        Assert.False(wrapper.IsLoaded);
        // The wrapper still exposes its domain after the dispose, but with no assemblies in it.
        Assert.Empty(wrapper.appdomain!.Assemblies);
        return unloaded;
    }
}
