/*
 * Drives three cars built from the sample template along a straight road until they queue, then
 * checks both the picture and the final positions. The Render callback steps the whole drive
 * itself and adds the camera last, so the window only has to draw the finished queue. The cars
 * list and the camera are captured from that callback, because the assertions afterwards need them
 * to turn world points into screen points.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using RlColor = Raylib_cs.Color;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

[Collection(DisplayCollection.Name)]
public sealed class RoadQueueDrawingTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Supplies the template's wheel animation from the repository and answers null for every other
    /// asset path, so the test loads no further assets.
    /// </summary>
    private sealed class Clips : IAssetResolver
    {
        public Asset? Resolve(string assetPath) =>
            assetPath.EndsWith("Wheel_Rotation.clip", StringComparison.Ordinal)
                ? AnimationClipDocument.Parse(File.ReadAllText(Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "Animations", "Wheel_Rotation.clip")), assetPath)
                : null;
    }

    [Theory]
    [InlineData(640, 400)]
    [InlineData(420, 600)]
    public void Three_sample_cars_queue_behind_the_one_that_stopped_at_the_end_of_the_road(int width, int height)
    {
        Camera? camera = null;
        var cars = new List<MsplineMove>();
        using var frame = WindowHarness.Render(world =>
        {
            // Registered before the template is parsed and instantiated, since the loop below
            // relies on finding an MsplineMove on each car.
            LaunchScene.RegisterComponents(ComponentRegistry.Current);
            var json = File.ReadAllText(Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage", "Prefabs", "Car.template"));
            var template = AssetTemplate.Parse(json, "Prefabs/Car.template", new Clips());
            var road = new SceneObject("road");
            road.AddComponent<Platform.Paths.PathContainer>();
            foreach (var x in new[] { -14f, -4f, 6f })
            {
                var waypoint = new SceneObject("wp");
                waypoint.Transform.SetParent(road.Transform);
                waypoint.Transform.Position = new Vector3(x, 0f, 0f);
            }
            // The lead starts on the first waypoint and the others 6 apart behind it, more than
            // the 5.1 at which cars meet. Each follower is faster than the car ahead, so it is
            // sure to catch up.
            foreach (var (start, speed) in new[] { (-14f, 6f), (-20f, 9f), (-26f, 12f) })
            {
                var car = template.Instantiate().GetComponent<MsplineMove>()!;
                car.Transform.Position = new Vector3(start, 0f, 0f);
                car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
                car.Init();
                car.speed = speed;
                car.CreateRoadPath([road], () => { });
                cars.Add(car);
            }
            for (var i = 0; i < 60 * 12; i++) world.Frame(1.0 / 60.0);
            var eye = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            // Pitched 60 degrees down from height 30, the view meets the ground 30 / tan 60 = 17.3
            // further on, at about (1, 0, 0), near the middle of the queue.
            eye.Transform.Position = new Vector3(1f, 30f, -17.3f);
            eye.Transform.EulerAngles = new Vector3(60f, 0f, 0f);
            camera = eye.AddComponent<Camera>();
            camera.BackgroundColor = Background;
        }, width, height, frames: 60 * 12 + 3); // the frame counter counts the frames stepped before the window opened

        // The lead stands at the road's end; each car behind stops where its head trigger meets the body ahead.
        var capture = frame.Capture;
        var xs = string.Join(", ", cars.Select(c => c.Transform.Position.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var car in cars)
            capture.AssertPixel(camera!.WorldToScreenPoint(car.Transform.Position + car.Transform.Forward * 1.6f + new Vector3(0f, 1.05f, 0f)), c => c.B > 120 && c.R < 120, "the blue of a bonnet", "car at x = " + car.Transform.Position.X);
        // Halfway between the lead's rear, 6 - 2 = 4, and the second car's front, about 0.9 + 2 =
        // 2.9, which gives x of about 3.45. The road has no mesh here, so the camera's background
        // shows: 0.1 * 255 rounds to 26.
        var gap = (cars[0].Transform.Position.X - 2f + cars[1].Transform.Position.X + 2f) / 2f;
        capture.AssertColor(camera!.WorldToScreenPoint(new Vector3(gap, 0f, 0f)), new RlColor(26, 26, 26, 255), 10, "the road between the first two cars");
        Assert.True(MathF.Abs(cars[0].Transform.Position.X - 6f) < 1e-3f, xs);
        Assert.True(cars[1].Transform.Position.X is > 0.6f and < 1.1f, xs); // its head front (x + 3.1) on the lead's rear (4), within a frame's drive
        // A head trigger reaches 3.1 ahead of a car's centre and a body 2 behind, so contact comes
        // at 5.1; the lower bound leaves 0.2 for the distance driven in the frame that detects it.
        Assert.True(cars[1].Transform.Position.X - cars[2].Transform.Position.X is > 4.9f and < 5.2f, xs);
        // The lead is left out because it reached the road's end; the followers stand short of it,
        // so their tweens must have been halted.
        Assert.All(cars.Skip(1), c => Assert.False(c.tween.IsPlaying));
    }
}
