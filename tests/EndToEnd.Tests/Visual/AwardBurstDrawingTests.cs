/*
 * Photographs the first moment of an award burst and checks the colours around its two ends. The
 * callback given to WindowHarness.Render builds the camera, the canvas and the cached coin
 * template, starts the burst and then freezes the tweens. Areas of the capture are tested only
 * after Render has returned. Belonging to the display collection, the test uses the same virtual
 * display as the other window tests.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>The award burst's coins from the sample coin template, drawn on an overlay canvas where the burst starts.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AwardBurstDrawingTests
{
    /// <summary>
    /// Brackets the camera's blue, 0.4 * 255 = 102, while the low red and green limits keep gold
    /// pixels out.
    /// </summary>
    private static bool IsBackground(Raylib_cs.Color c) => c.R < 20 && c.G < 20 && c.B is > 80 and < 125;

    private static bool IsGold(Raylib_cs.Color c) => c.R > 200 && c.G is > 170 and < 240 && c.B < 110;

    [Theory]
    [InlineData(640, 400)]
    [InlineData(800, 600)]
    public void The_coins_are_drawn_gold_at_the_start_of_the_burst_and_nothing_at_its_target(int width, int height)
    {
        var start = new Vector3(width * 0.25f, height * 0.5f, 0f);
        var target = new Vector3(width * 0.8f, height * 0.8f, 0f);
        using var frame = WindowHarness.Render(world =>
        {
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0f, 0f, 0.4f);
            var canvas = RectTransform.Create("canvas");
            canvas.SceneObject.AddComponent<Canvas>();
            var path = Path.Combine(RepositoryPaths.Root, "game", "AssetsPackage", "GUINew", "UIItem", "AwardGold.prefab");
            AssetBundleManager.Instance.AddAssetCache(TweenCtrl.AwardGoldTemplatePath, AssetTemplate.Parse(File.ReadAllText(path), path));
            // 8 * 8 pixels of four bytes, all 255: the sprite is plain white, so gold in the
            // capture cannot come from the texture.
            var white = new Texture(8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
            var ctrl = new SceneObject("launch").AddComponent<TweenCtrl>();
            ctrl.ShowAwardEffect(start, target, canvas, Sprite.Create(white, new Vector2(0.5f)), 15, -1, null);
            // Held where the burst starts, so the picture does not depend on the window's pace.
            Tweens.TimeScale = 0f;
        }, width, height);
        var capture = frame.Capture;
        // The template's coin is 48 units square; the overlay canvas's units are pixels.
        capture.AssertShare((int)start.X - 20, (int)start.Y - 20, 40, 40, IsGold, 0.98, "the coins at the start of the burst");
        // A coin reaches 24 pixels either side of the start, so this strip, 60 to 35 pixels left
        // of it, is clear; at width 640 it spans x 100 to 125.
        capture.AssertShare((int)start.X - 60, (int)start.Y - 20, 25, 40, IsBackground, 0.98, "left of the coins");
        capture.AssertShare((int)target.X - 20, (int)target.Y - 20, 40, 40, IsBackground, 0.98, "the target, not reached yet");
    }
}
