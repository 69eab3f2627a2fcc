using System.Globalization;
using Tidewharf.EndToEnd.Tests.Launcher;
using Tidewharf.Platform.Storage;
using Tidewharf.UpdateServer;
using Color = Raylib_cs.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>
/// The sample game delivered as an update: the launcher downloads the published script assembly, verifies and loads
/// it, enters it, and the garage appears in the window; the save made at quit is read back by the next start.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SampleGameTests : IClassFixture<SampleGameLauncher>, IAsyncLifetime
{
    private const int ShotFrame = 300;

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-sample-game-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public SampleGameTests(SampleGameLauncher sample) => launcher = sample.Launcher;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private string SavedGame()
    {
        using var preferences = PreferencesStore.Open(Path.Combine(data, "prefs.db"));
        return preferences.GetString("PLAYER_DATA", "(none)");
    }

    private static int IndexOf(List<string> lines, string fragment) => lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void The_published_script_is_downloaded_and_entered_the_garage_is_drawn_and_the_next_start_restores_the_save()
    {
        var shot = Path.Combine(data, "garage.png");
        List<string> lines;
        using (var run = launcher.Start(server, data, withDisplay: true, "--WindowWidth", "1280", "--WindowHeight", "720",
            "--screenshot", shot, "--screenshot-frame", ShotFrame.ToString(CultureInfo.InvariantCulture),
            "--frames", (ShotFrame + 5).ToString(CultureInfo.InvariantCulture)))
        {
            run.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.Errors);
            lines = [.. run.Lines];
        }
        var journal = string.Join("\n", lines);
        // Downloaded, checked and stored; entered once; the garage opened before the photographed frame; the quit
        // at the last frame saved through the script's callback.
        var stored = IndexOf(lines, "[launch] stored file=hotupdate/src/HotFix_Project.dll");
        var entered = IndexOf(lines, "[launch] game-entered count=1");
        var started = IndexOf(lines, "HotFix_Project: start 1, 0 car(s) serviced so far.");
        var opened = IndexOf(lines, "HotFix_Project: the garage is open.");
        var written = IndexOf(lines, $"Screenshot of frame {ShotFrame} written");
        var quit = IndexOf(lines, "退出");
        Assert.True(stored >= 0 && stored < entered && entered < started && started < opened && opened < written && written < quit, journal);
        Assert.DoesNotContain("加载热更DLL失败", journal, StringComparison.Ordinal);
        Assert.DoesNotContain("not in the bound host surface", journal, StringComparison.Ordinal);
        Assert.Equal("cars=0;money=1000;sound=1;starts=1", SavedGame());

        using (var capture = new Capture(shot))
        {
            Assert.Equal((1280, 720), (capture.Width, capture.Height));
            // The garage screen's template on the 1280×720 reference: the dark top bar with the yellow money figure on
            // its right, the blue service button at the bottom left, and the red car on its turntable in the middle.
            capture.AssertShare(640, 640, 40, 70, c => c.R < 40 && c.G < 40 && c.B < 50, 0.95, "the top bar between the title and the figures");
            capture.AssertShare(1100, 682, 140, 26, c => c.R > 200 && c.G > 200 && c.B < 90, 0.05, "the yellow money figure");
            capture.AssertShare(50, 28, 45, 54, c => Capture.Close(c, new Color(64, 153, 242, 255), 10), 0.95, "the service button");
            capture.AssertShare(400, 250, 480, 220, c => c.R > 150 && c.G < 90 && c.B < 90, 0.03, "the red car body");
        }

        using (var second = launcher.Start(server, data, withDisplay: false, "--frames", "200"))
        {
            second.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(second.ExitCode == 0, second.Errors);
            Assert.DoesNotContain(second.Lines, l => l.Contains("[launch] prompt", StringComparison.Ordinal));
            Assert.Contains(second.Lines, l => l.Contains("HotFix_Project: start 2, 0 car(s) serviced so far.", StringComparison.Ordinal));
        }
        Assert.Equal("cars=0;money=1000;sound=1;starts=2", SavedGame());
    }
}
