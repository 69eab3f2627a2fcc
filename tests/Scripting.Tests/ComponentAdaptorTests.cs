/*
 * Checks how a ComponentAdaptor on a scene object passes the object's life cycle on to a script
 * object. The compiled Recorder script appends each callback to a static list, and the tests
 * compare that list with an exact order. The constructor seals the script domain and fetches the
 * list; Attach then builds a holder, a script object and an adaptor, and host.Step moves the
 * frames on.
 */
using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Scripting.Tests;

public sealed class ComponentAdaptorTests : IDisposable
{
    private const string Recorder = """
        namespace HotFix_Project
        {
            public class Recorder : Behaviour
            {
                public static List<string> Events = new();
                public int initialised = 5;
                public override void OnCreate() => Events.Add("create " + SceneObject.Name);
                public override void OnStart() => Events.Add("start");
                public override void OnTick() => Events.Add("tick");
                public override void OnLateTick() => Events.Add("late");
                public override void OnDestroyed() => Events.Add("destroyed");
                public IEnumerator Forever()
                {
                    try { while (true) yield return null; }
                    finally { Events.Add("task ended"); }
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly ScriptDomain domain;
    /// <summary>
    /// The very list held by the script's static field, fetched by reflection, so whatever the
    /// script adds shows up here without another read.
    /// </summary>
    private readonly List<string> events;

    public ComponentAdaptorTests()
    {
        domain = Scripts.Sealed(Recorder, d =>
        {
            d.Bindings.For(typeof(Behaviour)).Constructor();
            d.Bindings.For(typeof(Component)).Getters(nameof(Component.SceneObject));
            d.Bindings.For(typeof(EngineObject)).Getters(nameof(EngineObject.Name));
        });
        events = (List<string>)RecorderType.GetField("Events")!.GetValue(null)!;
        events.Clear();
    }

    public void Dispose()
    {
        // The domain goes first, while the host it works with still exists.
        domain.Dispose();
        host.Dispose();
    }

    private Type RecorderType => domain.FindType("HotFix_Project.Recorder")!;

    /// <summary>
    /// The order matters: the script object is made first, the adaptor is added to the holder,
    /// Attach links the two, and only then does ForwardCreate run OnCreate, which reads
    /// SceneObject.Name and so needs the link.
    /// </summary>
    private (SceneObject Holder, ComponentAdaptor Adaptor, Behaviour Script) Attach()
    {
        var holder = new SceneObject("holder");
        var script = (Behaviour)domain.CreateUninitialized(RecorderType);
        var adaptor = (ComponentAdaptor)holder.AddComponent(typeof(ComponentAdaptor));
        adaptor.Attach(script, domain);
        adaptor.ForwardCreate();
        return (holder, adaptor, script);
    }

    [Fact]
    public void The_adaptor_forwards_creation_start_ticks_and_destruction_and_lends_the_script_its_scene_object()
    {
        var (holder, adaptor, script) = Attach();
        Assert.Equal(["create holder"], events);
        Assert.Same(holder, script.SceneObject);
        Assert.Same(holder.Transform, script.Transform);
        Assert.Same(adaptor, domain.GetAdaptor(script));
        Assert.Same(script, adaptor.ScriptObject);
        Assert.Equal(2, holder.ComponentCount); // the transform and the adaptor; the script object is not a component of its own

        host.Step(2);
        // Two steps have given two ticks. The task starts now, and the next step ticks a third
        // time before destruction. "task ended" comes from a finally block, which C# runs only if
        // the iterator had already entered its try.
        script.StartFrameTask((IEnumerator)RecorderType.GetMethod("Forever")!.Invoke(script, null)!);
        EngineObject.Destroy(holder);
        host.Step();

        Assert.Equal(["create holder", "start", "tick", "late", "tick", "late", "tick", "late", "destroyed", "task ended"], events);
        Assert.False(EngineObject.IsAlive(script));
    }

    [Fact]
    public void A_script_object_is_made_without_its_constructor_but_with_its_host_part_built()
    {
        var (_, _, script) = Attach();
        // The field initialiser would have set 5; 0 shows that it did not run. Enabled and a
        // non-zero InstanceId show that the Behaviour part was set up all the same.
        Assert.Equal(0, RecorderType.GetField("initialised")!.GetValue(script));
        Assert.True(script.Enabled);
        Assert.NotEqual(0, script.InstanceId);
    }

    [Fact]
    public void A_disabled_script_object_is_not_ticked_and_deactivation_stops_its_tasks()
    {
        var (holder, _, script) = Attach();
        host.Step();
        script.Enabled = false;
        host.Step();
        script.Enabled = true;
        script.StartFrameTask((IEnumerator)RecorderType.GetMethod("Forever")!.Invoke(script, null)!);
        host.Step();
        holder.SetActive(false);
        host.Step();

        // Of the four steps, the first gives start, tick and late, the disabled one nothing, the
        // re-enabled one tick and late, and the deactivated one no tick. OnStart is not repeated
        // on re-enabling.
        Assert.Equal(["create holder", "start", "tick", "late", "tick", "late", "task ended"], events);
    }

    [Fact]
    public void A_script_object_destroyed_on_its_own_takes_its_adaptor_with_it()
    {
        var (holder, adaptor, script) = Attach();
        host.Step();
        // Only the script object is destroyed. The two steps that follow are both needed: the
        // first still ticks it, and the second lets the adaptor react.
        EngineObject.Destroy(script);
        host.Step(2);

        Assert.False(EngineObject.IsAlive(adaptor));
        Assert.True(EngineObject.IsAlive(holder));
        // Destruction is deferred to the end of the frame after the call; the adaptor notices in the following tick.
        Assert.Equal(["create holder", "start", "tick", "late", "tick", "late", "destroyed"], events);
    }
}
