/*
 * Checks the camera's conversions between world and screen against values worked out by hand, for
 * perspective and orthographic views. MakeCamera fixes the screen, the position and the lens, and
 * the tests send a point to the screen and back, or along a ray. The expected numbers hold only
 * for that setup.
 */
using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class CameraTests : HostFixture
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The camera looks along +Z from Z = -10. A field of view of 90 makes the half height equal to
    /// the distance, and the 2:1 screen doubles it for the width.
    /// </summary>
    private Camera MakeCamera(bool orthographic)
    {
        World.Screen.Width = 800;
        World.Screen.Height = 400;
        var sceneObject = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        sceneObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = sceneObject.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        return camera;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 400f, 200f)]
    [InlineData(false, 10f, 0f, 600f, 200f)]   // at 10 units the half height is 10, the half width 20
    [InlineData(false, 0f, -10f, 400f, 0f)]
    [InlineData(true, 5f, 5f, 600f, 400f)]     // half height 5, half width 10
    public void World_points_project_to_screen_pixels_and_back(bool orthographic, float x, float y, float screenX, float screenY)
    {
        var camera = MakeCamera(orthographic);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        // Screen Y grows upwards from the bottom edge, and the third component is the distance
        // from the camera, which ScreenToWorldPoint needs to undo the projection.
        Near(new Vector3(screenX, screenY, 10f), screen);
        Near(new Vector3(x, y, 0), camera.ScreenToWorldPoint(screen));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_ray_passes_through_the_point_it_was_made_from(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var target = new Vector3(3, -2, 5);
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(target));
        // Projecting the target onto the ray gives its nearest point, so the check does not depend
        // on where the ray starts.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along));
        Assert.Same(camera, Camera.Main);
    }
}
