using System.Globalization;
using Tidewharf.EndToEnd.Tests.Launcher;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;
using Tidewharf.UpdateServer;
using Color = Raylib_cs.Color;
using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>The launcher program's window photographed while it downloads an update.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DownloadWindowTests : IClassFixture<InstalledLauncher>, IAsyncLifetime
{
    private const int Width = 960;
    private const int Height = 540;
    private const int ShotFrame = 150;

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-download-window-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public DownloadWindowTests(InstalledLauncher launcher) => this.launcher = launcher;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>Where the first scene puts the bar and its figure on a screen of the window's size, and the colours it gives them.</summary>
    private sealed record BarLayout(Rect Bar, Rect Text, float Em, Color Fill, Color Track);

    private static BarLayout Layout()
    {
        using var host = new HeadlessHost(openPreferences: false);
        host.World.Screen.Width = Width;
        host.World.Screen.Height = Height;
        var scene = FirstScene.Build(host.World).WithoutLaunchController();
        var loading = scene.LoadingUI;
        scene.Start();
        host.Step();
        Canvas.UpdateCanvases();

        var canvas = scene.Canvas.GetComponent<Canvas>()!;
        var ground = loading.SceneObject.GetComponent<Image>()!.Color;
        var track = loading.progressBg.Transform.Find("Track")!.SceneObject.GetComponent<Image>()!.Color;
        // The track is translucent: on screen it is its colour blended over the loading screen's ground.
        byte Over(float top, float under) => (byte)MathF.Round((top * track.A + under * (1f - track.A)) * 255f);
        var fill = loading.progressBar.Color;
        return new BarLayout(loading.progressBar.ScreenBounds, loading.progressText.ScreenBounds, loading.progressText.FontSize * canvas.ScaleFactor,
            new Color((byte)MathF.Round(fill.R * 255f), (byte)MathF.Round(fill.G * 255f), (byte)MathF.Round(fill.B * 255f), (byte)255),
            new Color(Over(track.R, ground.R), Over(track.G, ground.G), Over(track.B, ground.B), (byte)255));
    }

    private static bool Glyph(Color c) => c.R > 150 && c.G > 150 && c.B > 150;

    [Fact]
    public void A_frame_in_the_middle_of_a_download_shows_the_bar_partly_filled_and_the_size_figures()
    {
        // The texts bundle's 64 chunks take about 16 s; frame 150 comes about 2.5 s after start at 60 frames a second.
        server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(250);
        var shot = Path.Combine(data, "download.png");
        List<string> lines;
        using (var run = launcher.Start(server, data, withDisplay: true,
            "--WindowWidth", Width.ToString(CultureInfo.InvariantCulture),
            "--WindowHeight", Height.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--screenshot-frame", ShotFrame.ToString(CultureInfo.InvariantCulture),
            "--frames", (ShotFrame + 2).ToString(CultureInfo.InvariantCulture)))
        {
            run.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.Errors);
            lines = [.. run.Lines];
        }

        // Log lines come from the one frame loop in order: the frame was drawn after the yes started the download
        // and before the download ended either way.
        var answered = lines.FindIndex(l => l.Contains("[launch] answered button=YesBtn", StringComparison.Ordinal));
        var written = lines.FindIndex(l => l.Contains($"Screenshot of frame {ShotFrame} written", StringComparison.Ordinal));
        var ended = lines.FindIndex(l => l.Contains("[launch] download-finished", StringComparison.Ordinal) || l.Contains("[launch] download-incomplete", StringComparison.Ordinal));
        Assert.True(answered >= 0 && written > answered && (ended < 0 || ended > written), string.Join("\n", lines));

        var layout = Layout();
        var (bar, text) = (layout.Bar, layout.Text);
        using var capture = new Capture(shot);
        Assert.Equal((Width, Height), (capture.Width, capture.Height));
        var midY = (int)(bar.Y + bar.Height / 2);
        capture.AssertShare((int)(bar.X + bar.Width * 0.01f), midY - 1, (int)(bar.Width * 0.03f), 3, c => Capture.Close(c, layout.Fill, 8), 0.95, "the fill at the bar's left end");
        capture.AssertShare((int)(bar.X + bar.Width * 0.90f), midY - 1, (int)(bar.Width * 0.08f), 3, c => Capture.Close(c, layout.Track, 8), 0.95, "the track at the bar's right end");
        // A "now/total" figure is a dozen characters wide around the bar's middle; a bare percentage ("0%") would
        // not reach these bands, 1.2 to 2.6 font sizes either side of the middle.
        var centre = text.X + text.Width / 2;
        var em = layout.Em;
        capture.AssertShare((int)(centre - 2.6f * em), (int)text.Y, (int)(1.4f * em), (int)text.Height, Glyph, 0.05, "glyphs left of the figure's middle");
        capture.AssertShare((int)(centre + 1.2f * em), (int)text.Y, (int)(1.4f * em), (int)text.Height, Glyph, 0.05, "glyphs right of the figure's middle");
    }
}
