using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests.Visual;

[Collection(DisplayCollection.Name)]
public sealed class LoadingScreenDrawingTests
{
    [Fact]
    public void During_a_download_the_bar_is_partly_filled_and_the_size_text_is_drawn()
    {
        LoadingUI? loading = null;
        using var frame = WindowHarness.Render(world =>
        {
            // The launcher's first scene without its launch controller, so nothing but the test drives the screen.
            var scene = FirstScene.Build(world).WithoutLaunchController();
            loading = scene.LoadingUI;
            scene.Start();
            loading.SetProgress(1536f, 4096f);
        }, frames: 60);

        var bar = loading!.progressBar.ScreenBounds;
        var text = loading.progressText.ScreenBounds;
        Assert.Equal("1.50m/4.00m", loading.progressText.Text);
        Assert.InRange(loading.progressBar.FillAmount, 0.37f, 0.38f);
        var capture = frame.Capture;
        var midY = (int)(bar.Y + bar.Height / 2);
        // The filled part matches the fill's own colour at its left end; beyond 37.5 % the bar shows its track.
        var left = capture.At((int)(bar.X + bar.Width * 0.05f), midY);
        capture.AssertShare((int)(bar.X + bar.Width * 0.05f), midY - 1, (int)(bar.Width * 0.25f), 3, c => Capture.Close(c, left, 6), 0.95, "the filled first quarter of the bar");
        capture.AssertShare((int)(bar.X + bar.Width * 0.5f), midY - 1, (int)(bar.Width * 0.45f), 3, c => !Capture.Close(c, left, 30), 0.95, "the unfilled second half of the bar");
        // The text is centred on the bar: its middle fifth holds the glyphs.
        capture.AssertShare((int)(text.X + text.Width * 0.4f), (int)text.Y, (int)(text.Width * 0.2f), (int)text.Height, c => c.R > 150 && c.G > 150 && c.B > 150, 0.05, "glyphs of the size text");
    }
}
