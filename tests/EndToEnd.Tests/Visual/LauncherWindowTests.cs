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
        var (exitCode, output, errors) = LauncherProcessTests.RunLauncher(withDisplay: true,
            "--data-dir", folder, "--frames", "12", "--screenshot", shot, "--screenshot-frame", "10", "--WindowWidth", "480", "--WindowHeight", "320");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("Running with the window backend.", output, StringComparison.Ordinal);
        Assert.Contains("Screenshot of frame 10 written", output, StringComparison.Ordinal);
        Assert.Contains("Audio output:", output, StringComparison.Ordinal);
        using var capture = new Capture(shot);
        Assert.Equal((480, 320), (capture.Width, capture.Height));
        // The demo's floor fills the bottom of the view; its sky the top.
        capture.AssertShare(0, 0, 480, 40, c => c.R is > 50 and < 110 && Math.Abs(c.R - c.B) < 30, 0.9, "grey floor along the bottom");
        capture.AssertShare(0, 280, 480, 40, c => c.B > c.R && c.R < 50, 0.9, "dark blue sky along the top");
    }
}
