using Tidewharf.TestSupport;
using Tidewharf.EndToEnd.Tests.Launcher;

namespace Tidewharf.EndToEnd.Tests.Visual;

[Collection(DisplayCollection.Name)]
public sealed class LauncherWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidewharf-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_launcher_opens_its_window_and_writes_the_asked_for_frame()
    {
        var shot = Path.Combine(folder, "frame10.png");
        // No update server answers, whatever runs on this machine's default port, so the loading screen stays bare.
        var (exitCode, output, errors) = LauncherProcessTests.RunLauncher(withDisplay: true,
            "--data-dir", folder, "--frames", "12", "--screenshot", shot, "--screenshot-frame", "10", "--WindowWidth", "480", "--WindowHeight", "320",
            "--download-url", $"http://127.0.0.1:{LoopbackPorts.Unused()}/");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("Running with the window backend.", output, StringComparison.Ordinal);
        Assert.Contains("Screenshot of frame 10 written", output, StringComparison.Ordinal);
        Assert.Contains("Audio output:", output, StringComparison.Ordinal);
        // Without a sound card the audio probe stays quiet; with one, the device opens without complaints.
        Assert.DoesNotContain("ALSA lib", errors, StringComparison.Ordinal);
        using var capture = new Capture(shot);
        Assert.Equal((480, 320), (capture.Width, capture.Height));
        // The first scene is the loading screen: its dark blue ground fills the top, and the bar's lighter track
        // (about a sixth of the height up, 70 % of the width) crosses the middle of the bottom quarter.
        Assert.Contains("[launch] check-started", output, StringComparison.Ordinal);
        capture.AssertShare(0, 200, 480, 120, c => Capture.Close(c, new Raylib_cs.Color(23, 31, 46, 255), 6), 0.95, "the loading screen's ground along the top");
        capture.AssertShare(200, 0, 80, 80, c => c.R > 45 && c.G > 50, 0.08, "the progress track and texts near the bottom");
    }
}
