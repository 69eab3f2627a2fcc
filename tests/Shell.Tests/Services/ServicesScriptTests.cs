/*
 * Compiles small game scripts and checks what they may call in the shell. The first script parses
 * CSV, runs a timer, plays sounds and logs, leaving its results in a static list that the test
 * reads by reflection. The second calls a file operation and must be refused on loading. For the
 * first, the managers and the sound clip have to be in place before EnterGame, because the
 * script's Init uses them at once.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;
using Tidewharf.Shell.Tests.Scripthost;

namespace Tidewharf.Shell.Tests.Services;

/// <summary>The data and services rows of the bound surface, called by a compiled script.</summary>
public sealed class ServicesScriptTests : IDisposable
{
    /// <summary>
    /// Put in front of both scripts, so the refusal in the second cannot come from a missing using.
    /// </summary>
    private const string Usings = "using Tidewharf.Shell.Services; using Tidewharf.Shell.Resources; using Tidewharf.Platform.UI;\n";

    /// <summary>
    /// The CSV has three rows counting the heading, so csv[2, 2] is "Wash, Bay" and csv[3, 1] is
    /// "2". The sounds take slots 0 and 1, which are then treated differently: slot 0 has its loop
    /// stopped, slot 1 is stopped entirely. The timer callback removes its own timer on the second
    /// firing.
    /// </summary>
    private const string Game = Usings + """
        namespace HotFix_Project
        {
            public static class Main
            {
                public static List<string> Seen = new List<string>();
                private static int fired;

                public static void Init()
                {
                    var csv = new CsvReaderByString("id,name\n1,\"Wash, Bay\"\n2,Paint");
                    Seen.Add(csv.RowCount + "x" + csv.ColCount + " " + csv[2, 2] + " " + csv[3, 1]);
                    GameUtility.SetTextLeft(new SceneObject("label").AddComponent<TextLabel>());
                    TimerManager.Instance.AddTimer("tick", new Timer(0.5f, Fired, 3), 0);
                    var sound = ComponentSingleton<SoundManager>.Instance;
                    sound.PlayMusic("Sounds/Click.wav", true);
                    Seen.Add("slots " + sound.PlaySound("Sounds/Click.wav", true) + " " + sound.PlayOneShot("Sounds/Click.wav", false));
                    sound.StopLoopSound(0);
                    sound.StopSound(1);
                    Debugger.Log("the script logs through the gate");
                }

                public static void StopAll()
                {
                    ComponentSingleton<SoundManager>.Instance.StopAllSounds();
                    ComponentSingleton<SoundManager>.Instance.StopMusic();
                }

                private static void Fired()
                {
                    fired++;
                    Seen.Add("fired " + fired);
                    if (fired == 2) TimerManager.Instance.RemoveTimer("tick");
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_script_reads_csv_runs_a_timer_plays_sound_and_logs_through_the_bound_surface()
    {
        var launch = new SceneObject("launch");
        launch.AddComponent<TimerManager>();
        var sound = launch.AddComponent<SoundManager>();
        // 500 samples at 100 a second last five seconds, less than the six that the test steps
        // through.
        AssetBundleManager.Instance.AddAssetCache("Sounds/Click.wav", AudioClip.Create("Click", 1, 100, new float[500]));
        var wrapper = HotfixScript.Load(Game);
        // Checked before the game is entered, so a script that was not accepted fails here and not
        // in a later, less clear assertion.
        Assert.Equal(ScriptAssemblyStatus.Verified, Assert.Single(wrapper.appdomain!.Assemblies).Status);

        wrapper.EnterGame();
        // 120 steps of 0.05 seconds make six seconds, room for many more firings of a half-second
        // timer than the two expected, so a removal that failed would show.
        host.Step(120, 0.05);

        // The script is compiled at run time, so its type can be reached by name only; the null
        // target is right because the field is static.
        var seen = (List<string>)wrapper.appdomain.FindType("HotFix_Project.Main")!.GetField("Seen")!.GetValue(null)!;
        Assert.Equal(["3x2 Wash, Bay 2", "slots 0 1", "fired 1", "fired 2"], seen);
        Assert.Equal(TextAlignment.MiddleLeft, SceneObject.Find("label")!.GetComponent<TextLabel>()!.Alignment);
        Assert.False(TimerManager.Instance!.Timers.ContainsKey("tick"));
        Assert.Contains(host.Log.Entries, e => e.Message == "the script logs through the gate");
        Assert.Contains(host.Log.Entries, e => e.Message == "播放声音Sounds/Click.wav");
        // After six seconds a clip of five plays on only because it was started as a loop.
        Assert.True(sound.music!.IsPlaying);
        // StopLoopSound took the loop flag off slot 0, while StopSound took the clip out of slot
        // 1.
        Assert.False(sound.sounds[0]!.Loop);
        Assert.Null(sound.sounds[1]!.Clip);

        wrapper.appdomain.FindType("HotFix_Project.Main")!.GetMethod("StopAll")!.Invoke(null, null);
        Assert.Null(sound.music.Clip);
    }

    [Fact]
    public void The_file_operations_of_GameUtility_stay_unbound_so_a_script_calling_one_is_refused()
    {
        // EnterGame is not called: the refusal comes from loading, so Init does not run and no
        // file is touched.
        var wrapper = HotfixScript.Load(Usings + """
            namespace HotFix_Project
            {
                public static class Main
                {
                    public static void Init() => GameUtility.SafeDeleteFile("prefs.db");
                }
            }
            """);
        var script = Assert.Single(wrapper.appdomain!.Assemblies);
        Assert.Equal(ScriptAssemblyStatus.Refused, script.Status);
        // The message has to name both the class and the method, so that a script author can find
        // the refused call.
        Assert.Contains("GameUtility", script.Refusal!.Message, StringComparison.Ordinal);
        Assert.Contains("SafeDeleteFile", script.Refusal.Message, StringComparison.Ordinal);
    }
}
