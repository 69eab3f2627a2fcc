/*
 * Runs a compiled script against real host components and checks both sides of the bound surface:
 * the log lines the script's callbacks write and the final state of the scene. The test builds
 * named scene objects, loads the script and enters it once; the script finds those objects by name
 * and starts its tweens and effects in that single call. Stepping the host then plays them to
 * their end. TweenCtrl.Instance is static state shared with other tests, so it is cleared before
 * and after the run.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>A compiled script calls the tween presets, the particle report, the gear table and the engine sound through the bound surface, with its own methods as callbacks.</summary>
public sealed class EffectsSurfaceScriptTests : IDisposable
{
    /// <summary>
    /// Each callback logs one distinct word, so the log tells which presets completed. Never goes
    /// only to the two moves that are killed in the same call that starts them: rival through
    /// TweenRacingKill, doomed through KillTween. The racer's line move starts before
    /// TweenRacingKill as well, yet it is expected to finish. Some presets get null or no callback,
    /// which must work too.
    /// </summary>
    private const string Game = """
        using Tidewharf.Platform.Audio;
        using Tidewharf.Platform.Mathematics;
        using Tidewharf.Platform.UI;
        using Tidewharf.Shell.Gameplay;

        namespace HotFix_Project
        {
            public static class Main
            {
                public static void Init()
                {
                    var ctrl = TweenCtrl.Instance;
                    ctrl.TweenMove(SceneObject.Find("box").Transform, new Vector3(0f, 3f, 0f), 1f, Arrived, 0.5f);
                    ctrl.TweenMove(SceneObject.Find("plain").Transform, new Vector3(2f, 0f, 0f), 1f);
                    ctrl.MoveToPos(SceneObject.Find("turner").Transform, Vector3.One, new Vector3(0f, 90f, 0f), Turned, 1f);
                    var racer = SceneObject.Find("racer");
                    ctrl.TweenLocalMoveLine(racer.Transform, new Vector3(8f, 0f, 0f), 1f, Raced, 0f);
                    ctrl.TweenLocalMoveOutCubic(SceneObject.Find("rival").Transform, new Vector3(8f, 0f, 0f), 1f, Never, 0f);
                    ctrl.TweenRacingKill();
                    var doomed = SceneObject.Find("doomed").Transform;
                    ctrl.TweenMove(doomed, Vector3.One, 1f, Never, 0f);
                    ctrl.KillTween(doomed);
                    var camera = Camera.Main;
                    ctrl.TweenCameraFOV(camera, 40f, 1f);
                    ctrl.TweenshakeRot(camera, new Vector3(5f, 5f, 5f), 0.5f, Shaken, 0f);
                    var icon = SceneObject.Find("icon").GetComponent<Image>();
                    ctrl.TweenFade(icon, 0f, 1f, Faded);
                    ctrl.DoImageColoe(SceneObject.Find("badge").GetComponent<Image>(), Color.Red, 1f, null);
                    var title = SceneObject.Find("title").GetComponent<TextLabel>();
                    ctrl.TweenFade(title, 0.5f, 1f, null);
                    ctrl.DoText(title, "Welcome", 1f, Written);
                    ctrl.TweenRotate(SceneObject.Find("spinner").Transform, new Vector3(0f, 0f, 90f), 1f, null);
                    ctrl.ShowAwardEffect(Vector3.Zero, new Vector3(100f, 0f, 0f), SceneObject.Find("rewards").Transform, icon.Sprite, 3, -1, Rewarded);
                    var sparks = SceneObject.Find("sparks").AddComponent<ParticleCtrl>();
                    sparks.callBack = SparksDone;
                    var gears = racer.GetComponent<RacingCarRMP>();
                    Log.Info("gears " + gears.gearRPM.Length + " " + gears.gearRPM[1]);
                    gears.gearRPM = new string[] { "900", "4200" };
                    var engine = racer.GetComponent<EngineSound>();
                    engine.EngineRpm = engine.EngineRpm + 3100f;
                }

                private static void Arrived() => Log.Info("arrived");
                private static void Turned() => Log.Info("turned");
                private static void Raced() => Log.Info("raced");
                private static void Shaken() => Log.Info("shaken");
                private static void Faded() => Log.Info("faded");
                private static void Written() => Log.Info("written");
                private static void Rewarded() => Log.Info("rewarded");
                private static void SparksDone() => Log.Info("sparks done");
                private static void Never() => Log.Info("never");
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the static instance
    /// is cleared; a controller left by another test cannot then serve this script.
    /// </summary>
    public EffectsSurfaceScriptTests() => TweenCtrl.Instance = null;

    public void Dispose()
    {
        TweenCtrl.Instance = null;
        host.Dispose();
    }

    [Fact]
    public void A_script_drives_the_presets_and_effects_with_its_own_methods_as_callbacks()
    {
        var path = Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "GUINew", "UIItem", "AwardGold.prefab");
        // The award effect needs its template in the asset cache under this path before the script
        // is entered, because ShowAwardEffect builds its icons at once. Parsing the game's own
        // prefab makes the test depend on that file's place in the repository.
        AssetBundleManager.Instance.AddAssetCache(TweenCtrl.AwardGoldTemplatePath, AssetTemplate.Parse(File.ReadAllText(path), path));
        // The script reads TweenCtrl.Instance as its first step, and the constructor has just
        // cleared it, so the component must be added before EnterGame.
        new SceneObject("launch").AddComponent<TweenCtrl>();
        // The names are the link to the script, which looks each object up with SceneObject.Find;
        // renaming one here means renaming it in the script text.
        foreach (var name in new[] { "box", "plain", "turner", "rival", "doomed", "spinner" }) _ = new SceneObject(name);
        var racer = new SceneObject("racer");
        racer.AddComponent<RacingCarRMP>().gearRPM = ["1000", "3000", "6000"];
        var engine = racer.AddComponent<EngineSound>();
        engine.Clip = AudioClip.Create("engine", 1, 8000, new float[800]);
        // The tag is what lets the script reach this camera through Camera.Main.
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var icon = SceneObject.CreateWith<RectTransform>("icon").AddComponent<Image>();
        icon.Sprite = Sprite.Create(new Texture(2, 2), new Vector2(0.5f));
        var badge = SceneObject.CreateWith<RectTransform>("badge").AddComponent<Image>();
        var title = SceneObject.CreateWith<RectTransform>("title").AddComponent<TextLabel>();
        var rewards = SceneObject.CreateWith<RectTransform>("rewards");
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        // With no steady emission, the burst of 4 at time zero is the only source of particles.
        // They live 0.3 s and the system lasts 0.2 s, so the effect is over early in the 3 s run
        // and its callback can fire.
        sparks.RateOverTime = 0f;
        sparks.Duration = 0.2f;
        sparks.StartLifetime = 0.3f;
        sparks.AddBurst(0f, 4);

        var wrapper = HotfixScript.Load(Game);
        wrapper.EnterGame();
        // Checked before any frame runs: the script asked for 3 award icons and they are already
        // children of rewards. The later check for 0 children shows they are removed once the
        // effect ends.
        Assert.Equal(3, rewards.Transform.ChildCount);
        // 150 frames of 0.02 s give 3 s, ample for the one-second presets and for the box move
        // with its extra 0.5 argument.
        host.Step(150, 0.02);

        var messages = host.Log.Entries.Select(e => e.Message).ToList();
        // "gears 3 3000" proves that the script reads the host's string array: three entries, with
        // "3000" at index 1.
        foreach (var message in new[] { "gears 3 3000", "arrived", "turned", "raced", "shaken", "faded", "written", "rewarded", "sparks done" })
            Assert.Contains(message, messages);
        Assert.DoesNotContain("never", messages);
        // Selecting the messages makes a failure print the text of the unexpected warnings.
        Assert.Empty(host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(3f, SceneObject.Find("box")!.Transform.Position.Y, 3);
        Assert.Equal(2f, SceneObject.Find("plain")!.Transform.Position.X, 3);
        Assert.Equal(8f, racer.Transform.LocalPosition.X, 3);
        Assert.InRange(SceneObject.Find("rival")!.Transform.LocalPosition.X, 0f, 0.01f); // killed before its first step
        // Exact equality holds because the move was killed before any frame ran, so the position
        // was never written.
        Assert.Equal(Vector3.Zero, SceneObject.Find("doomed")!.Transform.Position);
        Assert.Equal(40f, camera.FieldOfView, 3);
        Assert.Equal((0f, 0.5f), (icon.Color.A, title.Color.A));
        Assert.Equal(Color.Red, badge.Color);
        Assert.Equal("Welcome", title.Text);
        Assert.Equal(90f, SceneObject.Find("spinner")!.Transform.EulerAngles.Z, 2);
        Assert.Equal(0, rewards.Transform.ChildCount);
        // The script replaced the three-entry array with its own two-entry one, and the host
        // component must see those strings.
        Assert.Equal(["900", "4200"], racer.GetComponent<RacingCarRMP>()!.gearRPM);
        // The script adds 3100 to the value it reads, so 3900 proves both directions: the getter
        // gave 800 and the setter stored the sum.
        Assert.Equal(3900f, engine.EngineRpm);
    }
}
