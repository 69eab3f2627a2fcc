/*
 * Draws small scenes through WindowHarness.Render and checks pixels of the captured frame, so a
 * fault anywhere between scene and picture shows up. A test builds its scene in the callback and
 * keeps the camera in a local. After Render returns, that camera's WorldToScreenPoint turns world
 * positions into the points where the capture is read, so no pixel position is worked out by hand.
 * The tests for the cube, the animation and the particle also check that plain background shows
 * where the object must not be.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Raylib.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, so these windows do not open
/// alongside those of the collection's other classes.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Blue 0.4 becomes 0.4 × 255 = 102 in the capture, which is the (0, 0, 102) the background
    /// checks expect; change both together.
    /// </summary>
    private static readonly Color Background = new(0f, 0f, 0.4f);

    /// <summary>
    /// Puts the camera 5 units back on Z, so objects around z = 0 stand in front of it.
    /// </summary>
    private static Camera MakeCamera(World world)
    {
        var sceneObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        sceneObject.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = sceneObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        return camera;
    }

    [Fact]
    public void A_coloured_cube_appears_where_the_camera_puts_it()
    {
        // Assigned inside the callback, which has run by the time Render returns; hence the
        // null-forgiving use below.
        Camera? camera = null;
        using var frame = WindowHarness.Render(world =>
        {
            camera = MakeCamera(world);
            var cube = new SceneObject("cube");
            cube.Transform.Position = new Vector3(1.5f, 0.5f, 0f);
            cube.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            cube.AddComponent<MeshRenderer>().Color = Color.Red;
        });

        var capture = frame.Capture;
        var centre = camera!.WorldToScreenPoint(new Vector3(1.5f, 0.5f, 0f));
        var mirrored = camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0f));
        // The cube is turned and shaded, so a range of reds is accepted instead of one exact
        // colour.
        capture.AssertPixel(centre, c => c.R > 120 && c.G < 30 && c.B < 30, "a shade of red", "cube centre");
        // Background at -1.5 shows that X is not flipped, which a red pixel at the cube's own
        // place could not prove if the projection were mirrored along with the drawing.
        capture.AssertColor(mirrored, new RlColor(0, 0, 102, 255), 8, "where a mirrored cube would be");
        capture.AssertColor(new Vector3(5, 5, 0), new RlColor(0, 0, 102, 255), 8, "corner background");
        // On screen the cube is right of centre and above it, as +X is right and +Y up.
        Assert.True(centre.X > WindowHarness.Width / 2f && centre.Y > WindowHarness.Height / 2f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Quad)]
    public void A_material_texture_is_drawn_the_right_way_round(PrimitiveShape shape)
    {
        Camera? camera = null;
        using var frame = WindowHarness.Render(world =>
        {
            camera = MakeCamera(world);
            // Two pixels: red on the left, green on the right.
            var texture = new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
            var board = new SceneObject("board");
            board.Transform.LocalScale = new Vector3(3f, 2f, 1f);
            var mesh = board.AddComponent<MeshRenderer>();
            mesh.Shape = shape;
            mesh.Material = new Material("Standard") { MainTexture = texture };
        });

        // The board is 3 wide, so it spans x from -1.5 to 1.5 with the colours meeting at 0. The
        // points lie on the cube's front face at z = -0.5. On a flat board at z = 0 the same line
        // of sight, from 5 units back, crosses at 0.9 × 5 / 4.5 = 1.0, still well inside the same
        // half.
        var left = camera!.WorldToScreenPoint(new Vector3(-0.9f, 0f, -0.5f));
        var right = camera.WorldToScreenPoint(new Vector3(0.9f, 0f, -0.5f));
        frame.Capture.AssertPixel(left, c => c.R > 100 && c.G < 40, "red", "left half of the texture");
        frame.Capture.AssertPixel(right, c => c.G > 100 && c.R < 40, "green", "right half of the texture");
    }

    [Fact]
    public void A_transform_posed_by_an_animation_controller_is_drawn_where_the_clip_puts_it()
    {
        Camera? camera = null;
        using var frame = WindowHarness.Render(world =>
        {
            camera = MakeCamera(world);
            var rig = new SceneObject("rig");
            var cube = new SceneObject("Cube");
            cube.Transform.SetParent(rig.Transform, worldPositionStays: false);
            cube.Transform.Position = new Vector3(-1.5f, 0f, 0f);
            cube.AddComponent<MeshRenderer>().Color = Color.Green;
            // Steps from the left to the right a thousandth of a second in: after the first frame it stands right.
            var clip = new Tidewharf.Platform.Animation.AnimationClip("slide", 1f);
            // "Cube" names the child below the rig, which carries the controller. Step
            // interpolation holds a key's value until the next key, so the cube is never drawn
            // between the two places.
            clip.AddChannel(new Tidewharf.Platform.Animation.AnimationChannel("Cube", Tidewharf.Platform.Animation.AnimatedProperty.Position,
                [new(0f, new Vector4(-1.5f, 0f, 0f, 0f)), new(0.001f, new Vector4(1.5f, 0f, 0f, 0f))], Tidewharf.Platform.Animation.KeyInterpolation.Step));
            rig.AddComponent<Tidewharf.Platform.Animation.AnimationController>().AddState("Slide", clip);
        });
        var right = camera!.WorldToScreenPoint(new Vector3(1.5f, 0f, -0.5f));
        var left = camera.WorldToScreenPoint(new Vector3(-1.5f, 0f, -0.5f));
        frame.Capture.AssertPixel(right, c => c.G > 100 && c.R < 60, "green", "the cube where the clip put it");
        frame.Capture.AssertColor(left, new RlColor(0, 0, 102, 255), 8, "where the cube stood before the clip played");
    }

    [Fact]
    public void Particles_are_drawn_where_they_live()
    {
        Camera? camera = null;
        using var frame = WindowHarness.Render(world =>
        {
            camera = MakeCamera(world);
            var effect = new SceneObject("effect");
            effect.Transform.Position = new Vector3(-1.5f, -0.5f, 0f);
            var system = effect.AddComponent<Tidewharf.Platform.Particles.ParticleSystem>();
            // With automatic play off, Emit(1) supplies the single particle. Zero speed and zero
            // shape radius keep it at the emitter's position, and a lifetime of 100 seconds
            // outlasts the few frames drawn, so the place to check is known exactly.
            system.PlayOnStart = false;
            system.StartSpeed = 0f;
            system.ShapeRadius = 0f;
            system.StartSize = 1f;
            system.StartLifetime = 100f;
            system.StartColor = Color.Yellow;
            system.Emit(1);
        });
        var centre = camera!.WorldToScreenPoint(new Vector3(-1.5f, -0.5f, 0f));
        frame.Capture.AssertPixel(centre, c => c.R > 200 && c.G > 200 && c.B < 60, "yellow", "the particle");
        frame.Capture.AssertColor(camera.WorldToScreenPoint(new Vector3(1.5f, -0.5f, 0f)), new RlColor(0, 0, 102, 255), 8, "background where no particle is");
    }
}
