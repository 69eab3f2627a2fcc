/*
 * Tests how HotfixRuntimeWrapper loads a script assembly, seals its domain, enters it and passes
 * focus, quit, save and coroutine calls between host and script. Some tests load a compiled script
 * through HotfixScript; others add a bare wrapper to a scene object to see how it behaves with no
 * script registered. Results are read mainly from the host's log, where order matters, and from
 * the stored preferences. The registration test fixes the whole setup order up to the seal, so a
 * new binding step or delegate shape must be entered there too.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class HotfixRuntimeWrapperTests : IDisposable
{
    /// <summary>
    /// Init hands the wrapper the two callbacks, which is what links later focus and quit events to
    /// the script. Save writes the frame count into the saved state, so a test can tell in which
    /// frame the save ran.
    /// </summary>
    private const string Game = """
        namespace HotFix_Project
        {
            public static class Main
            {
                public static void Init()
                {
                    HotfixRuntimeWrapper.Instance.InitMainDelegat(Save, Back);
                    Log.Info("entered");
                }

                private static void Save()
                {
                    Log.Info("saved");
                    HotfixRuntimeWrapper.Instance.ILSaveGame("state " + Time.FrameCount);
                }

                private static void Back() => Log.Info("back");
            }
        }
        """;

    /// <summary>
    /// Preferences are left at the host's default here, unlike in tests that pass openPreferences:
    /// false, because the save tests read the stored value back.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The query is evaluated anew on each use, so it reflects the log at that moment and not at an
    /// earlier one.
    /// </summary>
    private IEnumerable<string> Messages => host.Log.Entries.Select(e => e.Message);

    public static TheoryData<string> UnloadableImages() => ["missing", "empty", "corrupt"];

    /// <summary>
    /// The three kinds share one expectation: a null image, an empty one and bytes that are no
    /// valid assembly must fail alike, with one error line and without an exception from the load.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnloadableImages))]
    public void An_unloadable_image_logs_the_error_line_registers_nothing_and_entering_finds_no_entry(string kind)
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        // "corrupt" falls to the default arm, so a new kind added to UnloadableImages would get
        // the same bytes unless it gains its own arm.
        byte[]? image = kind switch { "missing" => null, "empty" => [], _ => [0x4D, 0x5A, 1, 2, 3, 4, 5, 6] };

        wrapper.LoadHotFixAssembly(image, null);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("加载热更DLL失败，请确保已经通过VS打开Assets/HotFix_Project/HotFix_Project编译过热更DLL", error.Message);
        // The domain object exists even after a failed load, but nothing may have been registered
        // in it; the registration sequence starts only once an image has loaded.
        Assert.Empty(wrapper.appdomain!.Assemblies);
        Assert.Empty(wrapper.appdomain.Registrations);
        // The domain is empty, so the entry type is not found.
        var missing = Assert.Throws<ScriptEntryNotFoundException>(wrapper.EnterGame);
        // The exception names the entry type, so whoever reads it can see what was looked for.
        Assert.Contains("HotFix_Project.Main", missing.Message);
    }

    /// <summary>
    /// For focus loss and for quit alike, the script's save callback runs before the wrapper writes
    /// its own line, hence "saved" ahead of each. "back" is in the filter so that a resume callback
    /// fired too early would break the sequence.
    /// </summary>
    [Fact]
    public void Entering_runs_Main_Init_and_focus_loss_then_quit_saves_twice_in_order()
    {
        var wrapper = HotfixScript.Load(Game);
        wrapper.EnterGame();
        host.Step(3);

        host.World.RaiseApplicationFocus(false);
        host.World.RaiseApplicationQuit();

        Assert.Equal(["entered", "saved", "进入后台！222", "saved", "退出"],
            Messages.Where(m => m is "entered" or "saved" or "进入后台！222" or "退出" or "back"));
        // Both saves happen after the same three frames and write the same text, so the value
        // proves that the state was stored but not which save wrote it last.
        Assert.Equal("state 3", host.World.Preferences!.GetString("PLAYER_DATA"));
        host.World.RaiseApplicationFocus(true);
        Assert.Equal("back", Messages.Last());
    }

    /// <summary>
    /// The events can arrive before InitMainDelegat has run, and then the wrapper must log without
    /// calling a missing callback. The second half registers a save callback but null for resume:
    /// regaining focus must neither throw, log nor fall back to saving.
    /// </summary>
    [Fact]
    public void Focus_events_before_the_script_registers_only_log_and_an_empty_BackGame_does_nothing()
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        host.World.RaiseApplicationFocus(false);
        host.World.RaiseApplicationQuit();
        Assert.Equal(["进入后台！222", "退出"], Messages);

        var saves = 0;
        wrapper.InitMainDelegat(() => saves++, null);
        // The count is taken after registration, so the comparison covers the focus event alone.
        var before = host.Log.Entries.Count;
        host.World.RaiseApplicationFocus(true);
        Assert.Equal(before, host.Log.Entries.Count);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void ILSaveGame_of_an_empty_string_stores_it_between_both_timing_lines()
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        // Frames are run first so that the time in the log lines is not simply the start value.
        // Both lines are expected to show the same time, since no frame passes during the save.
        host.Step(30);
        // The invariant culture keeps a decimal point in the expected text whatever the machine's
        // locale is.
        var seconds = Time.RealTimeSinceStartup.ToString(CultureInfo.InvariantCulture);

        wrapper.ILSaveGame("");

        Assert.True(host.World.Preferences!.HasKey("PLAYER_DATA"));
        // The default "absent" separates a stored empty string from a missing key, which a lookup
        // with an empty default could not do.
        Assert.Equal("", host.World.Preferences.GetString("PLAYER_DATA", "absent"));
        Assert.Equal(["开始：" + seconds, "存储结束" + seconds], Messages);
    }

    /// <summary>
    /// Yields count frames and records its name in the finally block, so the name appears both when
    /// the task runs out and when a stop disposes it. A count of int.MaxValue means that only a
    /// stop can end it within a test, and the shared list then shows the order of the stops.
    /// </summary>
    private static IEnumerator Frames(int count, List<string> ended, string name)
    {
        try
        {
            for (var i = 0; i < count; i++) yield return null;
        }
        finally
        {
            ended.Add(name);
        }
    }

    /// <summary>
    /// Handles are kept in the list even after their task has finished: quick ends within two
    /// frames but is still listed. The own task was started with StartFrameTask, so it is not in
    /// the list, yet stopping all ends it too.
    /// </summary>
    [Fact]
    public void DoCoroutine_keeps_every_handle_until_stop_all_which_stops_the_running_ones_and_empties_the_list()
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        var ended = new List<string>();
        var quick = wrapper.DoCoroutine(Frames(1, ended, "quick"));
        var slow = wrapper.DoCoroutine(Frames(int.MaxValue, ended, "slow"));
        var slower = wrapper.DoCoroutine(Frames(int.MaxValue, ended, "slower"));
        var own = wrapper.StartFrameTask(Frames(int.MaxValue, ended, "own"));
        host.Step(2);

        Assert.Equal(["quick"], ended);
        Assert.Equal([quick, slow, slower], wrapper.coroutines);

        wrapper.IStopAllCoroutine();

        // The names follow the order in which the tasks were started; quick appears once, so
        // stopping a finished task does not run its finally block again.
        Assert.Equal(["quick", "slow", "slower", "own"], ended);
        Assert.Empty(wrapper.coroutines!);
        Assert.False(slow.IsRunning || slower.IsRunning || own.IsRunning);
    }

    /// <summary>
    /// Stopping by handle or by name ends only the matching task and leaves the handle list alone.
    /// </summary>
    [Fact]
    public void IStopCoroutine_stops_one_task_by_handle_or_the_tasks_of_a_name()
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        var ended = new List<string>();
        var first = wrapper.DoCoroutine(Frames(int.MaxValue, ended, "first"));
        var second = wrapper.DoCoroutine(Frames(int.MaxValue, ended, "second"));
        wrapper.StartFrameTask(Frames(int.MaxValue, ended, "named"), "named");

        wrapper.IStopCoroutine(first);
        wrapper.IStopCoroutine("named");
        Assert.Equal(["first", "named"], ended);
        Assert.True(second.IsRunning);

        // Once the wrapper's object is destroyed, a stop call must still return without throwing.
        // The list then holds 2 handles, first and second: stopping removed neither, and the named
        // task never entered it because it was started directly.
        EngineObject.DestroyImmediate(wrapper.SceneObject);
        wrapper.IStopCoroutine(second);
        Assert.Equal(2, wrapper.coroutines!.Count);
    }

    /// <summary>
    /// The script is checked as a whole when the domain is sealed, not call by call. Its Init logs
    /// "entered" before the unbound SetProgress call, so the absence of that line proves that no
    /// part of it ran.
    /// </summary>
    [Fact]
    public void A_script_using_a_host_member_outside_the_bound_surface_is_refused_at_the_seal_and_never_entered()
    {
        var wrapper = HotfixScript.Load("""
            namespace HotFix_Project
            {
                public static class Main
                {
                    public static void Init()
                    {
                        Log.Info("entered");
                        GameLaunch.Instance!.loadingUI.SetProgress(1f, 2f);
                    }
                }
            }
            """);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("The script assembly HotFix_Project is not entered: Tidewharf.Shell.Launch.LoadingUI.SetProgress(float, float) is not in the bound host surface.", error.Message);
        // The seal is recorded as the last registration even when it refuses the script, so its
        // presence alone does not mean that the script may be entered.
        Assert.Equal(RegistrationKind.Seal, wrapper.appdomain!.Registrations[^1].Kind);
        Assert.Throws<ScriptVerificationException>(wrapper.EnterGame);
        Assert.DoesNotContain("entered", Messages);
    }

    /// <summary>
    /// Cuts the registrations into three runs, before, within and after the delegate section, and
    /// compares each with a fixed list. The lists are ordered, so moving a registration fails the
    /// test just as adding or dropping one does.
    /// </summary>
    [Fact]
    public void The_registration_sequence_runs_in_its_fixed_order_and_ends_with_the_seal()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        var registrations = domain.Registrations;
        var isDelegate = (Registration r) => r.Kind is RegistrationKind.ActionShape or RegistrationKind.FunctionShape or RegistrationKind.DelegateConverter;
        // Counts the entries ahead of the first delegate registration, which is also the index
        // where the delegate section starts.
        var firstDelegate = registrations.TakeWhile(r => !isDelegate(r)).Count();
        var delegateCount = registrations.Skip(firstDelegate).TakeWhile(isDelegate).Count();

        Assert.Equal(
            [
                "CrossBindingAdaptor Tidewharf.Platform.Core.Behaviour",
                "ValueTypeBinder System.Numerics.Vector3",
                "ValueTypeBinder System.Numerics.Quaternion",
                "ValueTypeBinder System.Numerics.Vector2",
                "Redirection System.Text.Json.JsonSerializer.Deserialize`1(string, System.Text.Json.JsonSerializerOptions)",
                "Redirection System.Text.Json.JsonSerializer.Deserialize`1(System.IO.Stream, System.Text.Json.JsonSerializerOptions)",
                "CrossBindingAdaptor System.Collections.IEnumerator",
            ],
            registrations.Take(firstDelegate).Select(r => r.ToString()));
        // delegateCount covers only the first unbroken run of delegate entries. Matching it with
        // the delegate table's own total shows that none was registered outside that run.
        Assert.Equal(domain.Delegates.Registrations.Count, delegateCount);
        Assert.Equal(
            [
                typeof(Action<bool>), typeof(Action<byte>), typeof(Action<sbyte>), typeof(Action<char>), typeof(Action<short>),
                typeof(Action<ushort>), typeof(Action<int>), typeof(Action<uint>), typeof(Action<long>), typeof(Action<ulong>),
                typeof(Action<float>), typeof(Action<double>), typeof(Action<string>), typeof(Action<object>),
                typeof(Action<TriggerVolume>), typeof(Action<CollisionInfo>), typeof(Action<BaseEventData>),
                typeof(Action<PointerEventData>), typeof(Action<EngineObject>), typeof(Action<SceneObject>), typeof(Action<Vector2>),
                typeof(Action),
                typeof(TouchCallback.Begin), typeof(TouchCallback.Move), typeof(TouchCallback.Scale), typeof(TouchCallback.Update), typeof(TouchCallback.End),
                typeof(Action<string>), typeof(TriggerCallBack.TriggerEnter), typeof(TriggerCallBack.TriggerExit),
                typeof(Func<object, object, int>), typeof(Comparison<object>), typeof(Action<Vector2>),
                typeof(Pointer.PointerDown), typeof(Pointer.PointerUp), typeof(Action<bool>),
                typeof(MainCameraController.TouchMoveCallBack),
                typeof(Action<Vector3>), typeof(MainCameraController.Move), typeof(Action<float>), typeof(MainCameraController.ScaleCallBack),
                typeof(ThreadStart), typeof(MainCameraController.TouchBegin), typeof(MainCameraController.TouchEnd),
                typeof(Action<int, string>), typeof(Action<SdkUser, LoginMode>), typeof(Action<int, string, LoginMode>),
                typeof(HotfixRuntimeWrapper.SaveGame), typeof(HotfixRuntimeWrapper.BackGame),
            ],
            domain.Delegates.Registrations.Select(r => r.DelegateType));
        // What remains must open with the three generic component redirections and close with the
        // seal, with only bindings in between; how many bindings there are is left open.
        var rest = registrations.Skip(firstDelegate + delegateCount).ToArray();
        Assert.Equal(
            [
                "Redirection Tidewharf.Platform.Core.SceneObject.AddComponent`1()",
                "Redirection Tidewharf.Platform.Core.SceneObject.GetComponent`1()",
                "Redirection Tidewharf.Platform.Core.SceneObject.GetComponents`1()",
            ],
            rest.Take(3).Select(r => r.ToString()));
        Assert.All(rest[3..^1], r => Assert.Equal(RegistrationKind.Bindings, r.Kind));
        Assert.Equal(RegistrationKind.Seal, rest[^1].Kind);
    }

    /// <summary>
    /// Delegate types with equal signatures cannot be cast to one another, so the domain's table
    /// has to wrap a plain Action as SaveGame or BackGame. Each result is invoked at once, and the
    /// shared list shows that the call reached the wrapped action.
    /// </summary>
    [Fact]
    public void The_table_converts_a_host_action_to_the_save_and_resume_callbacks()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        var calls = new List<string>();
        domain.Delegates.Convert<HotfixRuntimeWrapper.SaveGame>(new Action(() => calls.Add("save")))();
        domain.Delegates.Convert<HotfixRuntimeWrapper.BackGame>(new Action(() => calls.Add("back")))();
        // Here source and target are the same type, and both arguments must arrive unchanged and
        // in order: 1 and "x" give "1 x".
        domain.Delegates.Convert<Action<int, string>>(new Action<int, string>((code, text) => calls.Add($"{code} {text}")))(1, "x");
        Assert.Equal(["save", "back", "1 x"], calls);
    }
}
