/*
 * Checks that a script can control animation and cast rays using the engine's own types. The test
 * sets up a wheel with two clips, a car on a named layer and a main camera, and the script then
 * finds them by name, layer and tag. Init runs within EnterGame, so its log lines and the
 * animator's state are checked without stepping a frame.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class WorldServicesSurfaceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_script_plays_animation_states_and_casts_rays_through_the_bound_surface()
    {
        var wheel = new SceneObject("Wheel");
        var spin = new AnimationClip("Wheel_Rotation", 1f, loop: true);
        spin.AddChannel(new AnimationChannel("", AnimatedProperty.EulerAngles, [new AnimationKey(0f, Vector4.Zero), new AnimationKey(1f, new Vector4(360f, 0f, 0f, 0f))]));
        var controller = wheel.AddComponent<AnimationController>();
        controller.Clips = [spin, new AnimationClip("Idle")];
        // The script builds its ray mask from this name, so the layer has to be named before the
        // script is entered.
        Layers.SetName(9, "Cars");
        var car = new SceneObject("car") { Layer = 9 };
        car.Transform.Position = new Vector3(0f, 0f, 5f);
        car.AddComponent<BoxTrigger>();
        // Fixes the screen at 1280 by 720, so the script's point (640, 360) is its exact centre
        // and the ray runs straight along +z to the car.
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(); // at the origin, looking along +z

        var wrapper = HotfixScript.Load("""
            using Tidewharf.Platform.Animation;
            using Tidewharf.Platform.Mathematics;
            using Tidewharf.Platform.Physics;
            namespace HotFix_Project
            {
                public static class Main
                {
                    public static void Init()
                    {
                        var animator = SceneObject.Find("Wheel").GetComponent<AnimationController>();
                        animator.CrossFade("Idle", 0.2f);
                        animator.Play("Wheel_Rotation");
                        animator.Speed = 2f;
                        Log.Info("clips " + animator.AllClips.Length);
                        var ray = Camera.Main.ScreenPointToRay(new Vector3(640f, 360f, 0f)); // the middle of the screen
                        if (PhysicsQueries.Raycast(ray, out var hit, 100f, Layers.GetMask("Cars"))) Log.Info("hit " + hit.Transform.SceneObject.Name + " at " + hit.Point.Z.ToString("0.00"));
                        if (!PhysicsQueries.Raycast(ray, out hit, 3f, Layers.GetMask("Cars"))) Log.Info("nothing within 3");
                    }
                }
            }
            """);
        wrapper.EnterGame();
        var messages = host.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("clips 2", messages);
        // The car's centre is at z = 5 and the ray meets the box's near face half a unit earlier,
        // at 4.50. That is within the first cast's range of 100 but beyond the second's 3.
        Assert.Contains("hit car at 4.50", messages);
        Assert.Contains("nothing within 3", messages);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        // Play came after CrossFade, so the wheel's state must be the one named last, not the Idle
        // fade started before it.
        Assert.Equal(("Wheel_Rotation", 2f), (controller.CurrentStateName, controller.Speed));
    }
}
