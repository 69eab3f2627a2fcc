/*
 * Checks a path tween, a follow rig and the drawing together in one captured frame. The tween
 * holds the cube on a path point, the rig places and aims the main camera from the cube's
 * position, and the picture must show the cube there. The positions are checked before the pixels,
 * so a failure tells whether the motion or the drawing went wrong.
 */
using System.Numerics;
using Tidewharf.Platform.CameraRig;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Rendering;
using Tidewharf.Platform.Tweening;
using RlColor = Raylib_cs.Color;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Raylib.Tests;

[Collection(DisplayCollection.Name)]
public sealed class TweenDrawingTests
{
    [Fact]
    public void A_cube_held_on_a_path_point_is_drawn_there_through_a_rig_driven_camera()
    {
        Camera? camera = null;
        Transform? cube = null;
        using var frame = WindowHarness.Render(world =>
        {
            var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
            camera = main.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0f, 0f, 0.4f);
            main.AddComponent<RigBrain>();
            cube = new SceneObject("cube").Transform;
            cube.Position = new Vector3(-2f, 0f, 0f);
            // The path begins at the cube's current position, so (-2, 0, 0) must be set before
            // TweenPath. Waypoint 1 is then the first point of the array, (0, 1.5, 0).
            cube.SceneObject.AddComponent<MeshRenderer>().Color = Color.Red;
            // Held (paused) on the middle point of its path, so the frame does not depend on the window's pace.
            cube.TweenPath([new Vector3(0f, 1.5f, 0f), new Vector3(2f, 0f, 0f)], 10f, PathType.CatmullRom, PathMode.Ignore).GoToWaypoint(1, andPlay: false);
            var rig = new SceneObject("rig").AddComponent<RigCamera>();
            rig.Follow = rig.LookAt = cube;
            rig.FollowOffset = new Vector3(3f, 0f, -6f);
            // Without damping the rig takes its place and aim at once; otherwise the camera could
            // still be on its way when the frame is captured.
            rig.Damping = Vector3.Zero;
            rig.AimDamping = 0f;
        });
        Assert.Equal(new Vector3(0f, 1.5f, 0f), cube!.Position);
        // The rig stands at the offset from the cube and looks at it: the cube is in the middle of the picture.
        Assert.True(Vector3.Distance(new Vector3(3f, 1.5f, -6f), camera!.Transform.Position) < 1e-3f);
        // Looking at the cube puts it at half the width, give or take a pixel.
        var centre = camera.WorldToScreenPoint(cube.Position);
        Assert.InRange(centre.X, WindowHarness.Width / 2f - 1f, WindowHarness.Width / 2f + 1f);
        frame.Capture.AssertPixel(centre, c => c.R > 120 && c.G < 40 && c.B < 40, "a shade of red", "the cube on its path point");
        frame.Capture.AssertColor(new Vector3(5, 5, 0), new RlColor(0, 0, 102, 255), 8, "background in the corner");
        frame.Capture.AssertColor(camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f)), new RlColor(0, 0, 102, 255), 8, "where the cube started");
    }
}
