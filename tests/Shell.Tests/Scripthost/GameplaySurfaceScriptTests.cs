/*
 * Exercises the bound gameplay surface from a compiled script and compares the script's log, line
 * by line, with a fixed sequence. Entering the script runs the guide, the controllers, the math
 * helpers, the asset calls and the failing receiver calls synchronously, so their effects are
 * checked before another frame runs. The test then feeds touch, button and wheel input frame by
 * frame, which drives the script's callbacks while its coroutine waits for an additive scene.
 * Because order is part of the expectation, moving a step or an input call can change the result.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Tests.Gameplay;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// A compiled script uses the gameplay surface as a game does: a guide mask around a button, the camera controller
/// and the mouse with script methods as callbacks, and the engine's helpers and asset members; and it sees the
/// errors a bound call raises on a destroyed or missing receiver and for a script object passed as a host object.
/// </summary>
public sealed class GameplaySurfaceScriptTests : IDisposable
{
    /// <summary>
    /// Init calls the guide first because Receivers later destroys that controller. Helpers rounds
    /// its results so that float noise stays out of the log. For the angle, a half-way Slerp from
    /// identity to a 90 degree yaw is 45, and against a 30 degree yaw that leaves 15. Receivers
    /// catches the one exception type it expects from each call, so a different one would escape
    /// Init and cut the log short. Its write to isRaycast on the destroyed guide has no catch: that
    /// write must pass quietly.
    /// </summary>
    private const string Game = """
        using Tidewharf.Platform.Assets;
        using Tidewharf.Platform.Mathematics;
        using Tidewharf.Platform.Particles;
        using Tidewharf.Platform.UI;
        using Tidewharf.Shell.Gameplay;
        using Tidewharf.Shell.Resources;

        namespace HotFix_Project
        {
            public class Probe : Behaviour
            {
            }

            public static class Main
            {
                private static MainCameraController? camera;
                private static SceneLoadOperation? loading;

                public static void Init()
                {
                    var canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
                    var target = SceneObject.Find("target")!.GetComponent<RectTransform>()!;
                    var guide = SceneObject.Find("mask")!.GetComponent<GuideController>()!;
                    guide.isRaycast = false;
                    guide.Guide(canvas, target, GuideType.Circle, 3f, 0.5f, TranslateType.Direct, 1f);

                    var map = new SceneObject("map");
                    camera = map.AddComponent<MainCameraController>();
                    camera.Init(Pressed, Released, Dragged, Glided, Zoomed);
                    Log.Info("script: camera " + camera.canMove + " " + (camera.m_camera != null) + " " + (camera.Speed == Vector3.Zero));
                    var mouse = map.AddComponent<MouseController>();
                    mouse.Init(MousePressed, MouseDragged, MouseZoomed, MouseUpdated, MouseReleased);
                    Log.Info("script: mouse at " + Scalar.RoundToInt(mouse.GetMousePos().X) + "," + Scalar.RoundToInt(mouse.GetMousePos().Y));

                    Helpers();
                    Assets();
                    loading = World.Current.Scenes.LoadAsync("Garage", SceneLoadMode.Additive);
                    loading.AllowSceneActivation = false;
                    HotfixRuntimeWrapper.Instance!.DoCoroutine(WaitForGarage());

                    Receivers(guide);
                }

                private static void Helpers()
                {
                    var euler = Rotation.ToEuler(Rotation.FromEuler(0f, 90f, 0f));
                    var look = Rotation.LookRotation(new Vector3(1f, 0f, 0f));
                    var angle = Rotation.Angle(Rotation.FromEuler(new Vector3(0f, 30f, 0f)), Rotation.Slerp(Quaternion.Identity, look, 0.5f));
                    var velocity = Vector3.Zero;
                    var damped = VectorMath.SmoothDamp(Vector3.Zero, new Vector3(10f, 0f, 0f), ref velocity, 0.3f, 1000f, 0.1f);
                    var towards = VectorMath.MoveTowards(Vector3.Zero, new Vector3(10f, 0f, 0f), 4f);
                    var flat = VectorMath.ToVector2(VectorMath.ToVector3(new Vector2(3f, 4f)) + VectorMath.Forward);
                    var dice = World.Current.Random.Range(1, 7);
                    var unit = World.Current.Random.Range(0f, 1f);
                    Log.Info("script: euler y " + Scalar.RoundToInt(euler.Y) + ", angle " + Scalar.RoundToInt(angle)
                        + ", damped " + (damped.X > 0f && damped.X < 10f) + ", towards " + Scalar.RoundToInt(towards.X)
                        + ", flat " + Scalar.RoundToInt(flat.X) + "," + Scalar.RoundToInt(flat.Y)
                        + ", dice " + (dice >= 1 && dice < 7) + ", unit " + (unit >= 0f && unit <= 1f)
                        + ", clamp " + Scalar.Clamp(12, 0, 10) + " " + Scalar.RoundToInt(Scalar.Clamp(-2f, 0f, 5f)) + " " + Scalar.RoundToInt(10f * Scalar.Clamp01(3f))
                        + ", lerp " + Scalar.RoundToInt(Scalar.Lerp(10f, 20f, 0.5f)));
                }

                private static void Assets()
                {
                    var notes = ResMgr.Instance!.GetAssetCache<TextAsset>("Config/notes.bytes")!;
                    var texture = ResMgr.Instance.GetAssetCache<Texture>("Art/coin.png")!;
                    var sprite = Sprite.Create(texture, new PixelRect(0f, 0f, 16f, 8f), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
                    var panel = SceneObject.Find("panel")!;
                    panel.GetComponentsInChildren<Image>(true)[0].Sprite = sprite;
                    var labels = panel.GetComponentsInChildren<TextLabel>(false);
                    labels[0].Text = notes.Text;
                    var sparks = panel.AddComponent<ParticleSystem>();
                    sparks.EmissionEnabled = false;
                    sparks.Play(true);
                    panel.Transform.Translate(1f, 2f, 3f, Space.World);
                    Log.Info("script: texture " + texture.Width + "x" + texture.Height + ", labels " + labels.Length);
                }

                private static IEnumerator WaitForGarage()
                {
                    yield return null;
                    Log.Info("script: garage at " + Scalar.RoundToInt(loading!.Progress * 10f) + " done " + loading.IsDone);
                    loading.AllowSceneActivation = true;
                    yield return loading;
                    Log.Info("script: garage done " + loading.IsDone);
                }

                private static void Receivers(GuideController guide)
                {
                    try
                    {
                        guide.Guide(null!, (RectTransform)(object)guide.SceneObject.AddComponent<Probe>(), GuideType.Rect, TranslateType.Direct, 1f);
                    }
                    catch (InvalidCastException) { Log.Info("script: a script object is no rectangle"); }
                    EngineObject.DestroyImmediate(guide);
                    try { guide.ResetMask(); }
                    catch (NullReferenceException) { Log.Info("script: the destroyed guide refused ResetMask"); }
                    guide.isRaycast = true;
                    GuideController? missing = SceneObject.Find("nothing") == null ? null : guide;
                    try { missing!.ResetMask(); }
                    catch (NullReferenceException) { Log.Info("script: no guide to reset"); }
                    var spare = new SceneObject("spare").AddComponent<MainCameraController>();
                    EngineObject.DestroyImmediate(spare);
                    try { spare.Init(Pressed, Released, Dragged, Glided, Zoomed); }
                    catch (NullReferenceException) { Log.Info("script: the destroyed camera refused Init"); }
                    var gone = new SceneObject("gone");
                    EngineObject.DestroyImmediate(gone);
                    try { gone.AddComponent<MouseController>(); }
                    catch (NullReferenceException) { Log.Info("script: a destroyed scene object takes no mouse"); }
                    try { gone.AddComponent<Probe>(); }
                    catch (NullReferenceException) { Log.Info("script: a destroyed scene object takes no script component"); }
                }

                private static void Pressed() => Log.Info("script: pressed");
                private static void Released() => Log.Info("script: released");
                private static void Dragged(Vector2 step) => Log.Info("script: dragged " + Scalar.RoundToInt(step.X * 10f));
                private static void Glided(Vector3 speed) { }
                private static void Zoomed(float distance) => Log.Info("script: zoomed " + Scalar.RoundToInt(distance * 10f));
                private static void MousePressed() => Log.Info("script: mouse pressed");
                private static void MouseDragged(Vector2 step) { }
                private static void MouseZoomed(float distance) => Log.Info("script: mouse zoomed");
                private static void MouseUpdated() { }
                private static void MouseReleased() => Log.Info("script: mouse released");
            }
        }
        """;

    /// <summary>
    /// Supplies the host together with the guide's objects, so the test creates no host of its own
    /// and disposes only the scene. The script looks up "Canvas", "target" and "mask" by name
    /// without creating them.
    /// </summary>
    private readonly GuideMaskScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_script_guides_the_mask_drives_the_camera_and_uses_the_engine_helpers()
    {
        var world = scene.Host.World;
        // The camera must exist and carry the main tag before the script adds
        // MainCameraController, since the script logs whether m_camera is set right after Init.
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The asset manager and ResMgr are created before the cache is filled and the script is
        // entered, because both are reached through their static Instance.
        new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>();
        new SceneObject("ResMgr").AddComponent<ResMgr>();
        // The non-ASCII text must come through TextAsset, the script and the label unchanged.
        AssetBundleManager.Instance.AddAssetCache("Config/notes.bytes", new TextAsset("车库 notes"));
        // At 32 by 16 the texture is larger than the 16 by 8 rectangle the script cuts from it, so
        // the sprite's size cannot be mistaken for the texture's.
        AssetBundleManager.Instance.AddAssetCache("Art/coin.png", new Texture(32, 16));
        var panel = new SceneObject("panel");
        var icon = new SceneObject("icon", typeof(Image));
        // The icon is inactive on purpose: the script finds it only because it passes true to
        // GetComponentsInChildren, and it would fail on index 0 otherwise. The label stays active,
        // since the script searches for labels with false.
        icon.SetActive(false);
        icon.Transform.SetParent(panel.Transform);
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Transform.SetParent(panel.Transform);
        // Registers what the scene "Garage" creates when it is activated, so finding the door at
        // the end proves that the load really ran this builder.
        world.Scenes.Register("Garage", s => new SceneObject("garage-door"));
        // The script reads the mouse position inside Init and expects 640,480, so the pointer is
        // placed and a frame is run before the script is entered.
        scene.Host.Input.MovePointer(new Vector2(640, 480));
        scene.Host.Step();

        var wrapper = HotfixScript.Load(Game);
        // Checked before entering, so a script that was refused at load fails here with its logged
        // error rather than later with a less direct exception.
        Assert.DoesNotContain(scene.Host.Log.Entries, e => e.Level == LogLevel.Error);
        // Init runs to its end inside this call, while the coroutine it starts gets only as far as
        // its first yield. The checks that follow therefore need no frame in between.
        wrapper.EnterGame();

        // The guide ran before the edge cases destroyed it: a circle three times the button's half diagonal.
        Assert.Equal(3 * MathF.Sqrt(100 * 100 + 30 * 30), scene.CircleMat.GetFloat("_Slider"), 2);
        // The center comes from the button's place on the canvas. With the slider check above,
        // about 313.2 for half sizes 100 and 30, it shows that the script's target and its factor
        // of 3 both reached the circle material.
        Assert.Equal(new Vector4(50, 50, 0, 0), scene.CircleMat.GetVector("_Center"));
        Assert.Equal("车库 notes", label.Text);
        Assert.Equal(new PixelRectSize(16, 8), PixelRectSize.Of(icon.GetComponent<Image>()!.Sprite!));
        var sparks = panel.GetComponent<ParticleSystem>()!;
        // Disabled emission and a playing system are separate states; Play(true) must not switch
        // emission back on.
        Assert.False(sparks.EmissionEnabled);
        Assert.True(sparks.IsPlaying);
        // The panel has no parent and starts at the origin, so a single world translation gives
        // exactly its own offset.
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.Position);

        // The mask lost its controller above; it no longer stands between the map and the touches.
        scene.MaskImage!.RaycastTarget = false;
        scene.Host.Input.MovePointer(new Vector2(641, 480));
        // This frame resumes the coroutine after its first yield. Activation is still held back,
        // so it logs progress 0.9 as "garage at 9 done False", and only then allows the scene to
        // activate.
        scene.Host.Step();
        // Touch and primary button go down before the same frame, so "pressed" and "mouse pressed"
        // are logged together. The coroutine's "garage done True" follows them in that frame.
        scene.Host.Input.TouchDown(0, new Vector2(400, 300));
        scene.Host.Input.Press(PointerButton.Primary, new Vector2(640, 480));
        scene.Host.Step();
        // A horizontal move of 25 pixels is logged as "dragged 5". The script multiplies the step
        // by 10 before rounding, so the controller reported a step near 0.5 and not the raw
        // pixels.
        scene.Host.Input.TouchMove(0, new Vector2(425, 300));
        // The wheel turn is logged as "mouse zoomed" only; the camera's own zoom callback would
        // log "zoomed" with a number and must stay silent.
        scene.Host.Input.Wheel(1f);
        scene.Host.Step();
        // Both releases are queued before the next frame and must each log once, even though three
        // frames follow. A callback repeated per frame would add lines and break the comparison.
        scene.Host.Input.TouchUp(0);
        scene.Host.Input.Release(PointerButton.Primary, new Vector2(640, 480));
        scene.Host.Step(3);

        // The prefix keeps the host's own log lines out of the comparison. The glide, mouse drag
        // and mouse update callbacks log nothing, so how often they run does not affect the
        // sequence.
        var said = scene.Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("script: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "script: camera True True True",
                "script: mouse at 640,480",
                "script: euler y 90, angle 15, damped True, towards 4, flat 3,4, dice True, unit True, clamp 10 0 10, lerp 15",
                "script: texture 32x16, labels 1",
                "script: a script object is no rectangle",
                "script: the destroyed guide refused ResetMask",
                "script: no guide to reset",
                "script: the destroyed camera refused Init",
                "script: a destroyed scene object takes no mouse",
                "script: a destroyed scene object takes no script component",
                "script: garage at 9 done False",
                "script: pressed",
                "script: mouse pressed",
                "script: garage done True",
                "script: dragged 5",
                "script: mouse zoomed",
                "script: released",
                "script: mouse released",
            ],
            said);
        Assert.NotNull(SceneObject.Find("garage-door"));
    }

    /// <summary>
    /// Record equality lets one assertion compare both dimensions and print them on failure,
    /// leaving the position of the sprite's rectangle out of the test.
    /// </summary>
    private readonly record struct PixelRectSize(float Width, float Height)
    {
        public static PixelRectSize Of(Sprite sprite) => new(sprite.Rect.Width, sprite.Rect.Height);
    }
}
