/*
 * Builds a small scene in code, with no asset files named here: lit by nothing but component
 * colours, it holds a camera, a floor, cubes, a particle emitter and a canvas with a title and a
 * bar. Build runs once and only creates objects and sets their starting values. Movement
 * afterwards comes from the two nested behaviours, whose OnTick advances the cubes' rotation and
 * the bar's fill by Time.DeltaTime, so their speed does not depend on the frame rate.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Platform.UI;

namespace Tidewharf.Launcher;

/// <summary>The first scene until the launch flow takes over: a camera over a floor with three turning cubes.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 3f, -7f);
        // The position is set first because the direction to the origin is worked out from where
        // the camera stands.
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.12f, 0.16f, 0.22f);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.Shape = PrimitiveShape.Plane;
        floorMesh.Color = new Color(0.3f, 0.32f, 0.35f);

        var colours = new[] { Color.Red, new Color(1f, 0.75f, 0.1f), new Color(0.2f, 0.6f, 1f) };
        for (var i = 0; i < colours.Length; i++)
        {
            var cube = new SceneObject("Cube " + (i + 1));
            // Centres the row on x = 0: indexes 0, 1 and 2 give x = -2, 0 and 2. The offset of 1
            // fits three colours; another count would shift the row off centre.
            cube.Transform.Position = new Vector3((i - 1) * 2f, 0.3f, 0f);
            var mesh = cube.AddComponent<MeshRenderer>();
            mesh.Color = colours[i];
            // Replaces Turner's default speed, giving 30, 55 and 80 degrees per second from left
            // to right.
            cube.AddComponent<Turner>().DegreesPerSecond = 30f + 25f * i;
        }

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var particles = sparks.AddComponent<Tidewharf.Platform.Particles.ParticleSystem>();
        particles.RateOverTime = 40f;
        particles.StartSpeed = 1.5f;
        particles.StartSize = 0.08f;
        // With 40 particles a second living 1.2 seconds each, about 48 are alive at once.
        particles.StartLifetime = 1.2f;
        particles.GravityModifier = 0.3f;
        particles.StartColor = new Color(1f, 0.85f, 0.4f);

        var canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var title = RectTransform.Create("Title", canvas, new Rect(24, 24, 700, 40)).SceneObject.AddComponent<TextLabel>();
        title.Text = "Tidewharf <color=#ffd060>demo scene</color> 演示";
        title.FontSize = 28;
        title.Color = Color.White;
        var track = RectTransform.Create("Bar", canvas, new Rect(24, 70, 320, 14)).SceneObject.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.15f);
        // Uses the same rectangle as the track, so the two must be moved or resized together.
        var bar = RectTransform.Create("Fill", canvas, new Rect(24, 70, 320, 14)).SceneObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Color = new Color(0.3f, 0.8f, 0.4f);
        bar.SceneObject.AddComponent<Filler>();
    }

    /// <summary>Fills its image over four seconds, again and again.</summary>
    internal sealed class Filler : Behaviour
    {
        public override void OnTick()
        {
            // Needs an Image on the same object; Build adds it before this behaviour.
            var image = GetComponent<Image>()!;
            // The remainder carries any overshoot into the next round: 0.998 plus 0.004 (a 16 ms
            // tick) becomes 0.002, not 0.
            image.FillAmount = (image.FillAmount + Time.DeltaTime / 4f) % 1f;
        }
    }

    /// <summary>Turns its object about the world's up axis.</summary>
    internal sealed class Turner : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 45f;

        public override void OnTick() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), Space.World);
    }
}
