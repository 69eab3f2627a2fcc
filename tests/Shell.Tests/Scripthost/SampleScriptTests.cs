/*
 * Compiles a small script from a string and runs it through the script host, checking component
 * callbacks, a delayed frame task and a stepped coroutine from start to end. Loading yields a
 * wrapper, EnterGame leads to the script's Init, and the headless host then advances frames by
 * hand. Results come back two ways: the script's static Events list, read by reflection, and the
 * host's log.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class SampleScriptTests : IDisposable
{
    private const string Sample = """
        namespace HotFix_Project
        {
            public sealed class Driver : Behaviour
            {
                public static List<string> Events = new();

                public override void OnCreate() => Events.Add("create " + SceneObject.Name);

                public override void OnStart()
                {
                    Events.Add("start");
                    StartFrameTask(Honk(), "honk");
                }

                public override void OnTick() => Transform.Translate(new Vector3(1, 0, 0), Space.World);

                public override void OnDestroyed() => Events.Add("destroyed");

                private IEnumerator Honk()
                {
                    yield return new WaitSeconds(0.5f);
                    Events.Add("honk at frame " + Time.FrameCount);
                }
            }

            public static class Main
            {
                public static void Init()
                {
                    var car = new SceneObject("car");
                    car.AddComponent<Driver>();
                    HotfixRuntimeWrapper.Instance.DoCoroutine(Count());
                    Log.Info("found driver: " + (car.GetComponent<Driver>() != null));
                }

                private static IEnumerator Count()
                {
                    for (var i = 0; i < 3; i++)
                    {
                        Log.Info("count " + i);
                        yield return null;
                    }
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_first_sample_script_runs_its_component_and_frame_tasks_through_the_bound_surface()
    {
        var wrapper = HotfixScript.Load(Sample);
        // Exactly one assembly must be in the domain and it must have passed verification before
        // the script is entered.
        Assert.Equal(ScriptAssemblyStatus.Verified, Assert.Single(wrapper.appdomain!.Assemblies).Status);

        wrapper.EnterGame();
        host.Step(60);
        var car = SceneObject.Find("car")!;
        // The object stays alive into the next step, so one more frame is needed before
        // OnDestroyed is recorded.
        EngineObject.Destroy(car);
        host.Step();

        // Driver exists just in the loaded assembly, so the test can reach its list by name alone.
        var events = (List<string>)wrapper.appdomain.FindType("HotFix_Project.Driver")!.GetField("Events")!.GetValue(null)!;
        // The half-second wait begun in OnStart ends on frame 31, well inside the 60 frames
        // stepped.
        Assert.Equal(["create car", "start", "honk at frame 31", "destroyed"], events);
        // One unit per tick: 60 from the first run plus one in the step after Destroy, which still
        // ticks the car.
        Assert.Equal(61f, car.Transform.Position.X);
        // Starting a frame task runs its first step at once, before DoCoroutine returns.
        Assert.Equal(["count 0", "found driver: True", "count 1", "count 2"],
            host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("found", StringComparison.Ordinal) || m.StartsWith("count", StringComparison.Ordinal)));
    }
}
