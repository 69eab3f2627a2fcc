using System.Globalization;
using Tidewharf.EndToEnd.Tests.Launcher;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;
using Color = Raylib_cs.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>
/// The sample game delivered as an update: the launcher downloads the published script assembly, verifies and loads
/// it, enters it, and the service road with its HUD appears in the window; the save made at quit is read back by the
/// next start.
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

    private string SavedGame() => InstalledLauncher.SavedGame(data);

    private static int IndexOf(List<string> lines, string fragment) => lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void The_published_script_is_downloaded_and_entered_the_road_is_drawn_and_the_next_start_restores_the_save()
    {
        var shot = Path.Combine(data, "road.png");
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
        // Downloaded, checked and stored; entered once; the road opened before the photographed frame; the quit
        // at the last frame saved through the script's callback.
        var stored = IndexOf(lines, "[launch] stored file=hotupdate/src/HotFix_Project.dll");
        var entered = IndexOf(lines, "[launch] game-entered count=1");
        var started = IndexOf(lines, "RoadWorld: the service road is open.");
        var opened = IndexOf(lines, "HotFix_Project: the service road is open: money 1.00k, 2 station(s) open, 0 car(s) serviced, tutorial to do.");
        var written = IndexOf(lines, $"Screenshot of frame {ShotFrame} written");
        var quit = IndexOf(lines, "退出");
        Assert.True(stored >= 0 && stored < entered && entered < started && started < opened && opened < written && written < quit, journal);
        Assert.DoesNotContain("加载热更DLL失败", journal, StringComparison.Ordinal);
        Assert.DoesNotContain("not in the bound host surface", journal, StringComparison.Ordinal);
        // A new game's save, nothing bought: the two stations open from the start, the tutorial still to do.
        var firstSave = SampleSave.Read(SavedGame());
        Assert.Equal((2, false), (firstSave.OpenStations, firstSave.TutorialDone));

        using (var capture = new Capture(shot))
        {
            Assert.Equal((1280, 720), (capture.Width, capture.Height));
            // The HUD over the road on the 1280×720 reference: the navy top bar with the amber money figure, the
            // teal upgrades button at the bottom left, the amber ad button at the bottom right, and the road between.
            static bool Navy(Color c) => c.R < 40 && c.G < 50 && c.B is > 45 and < 100;
            capture.AssertShare(560, 660, 40, 50, Navy, 0.95, "the top bar between the title and the money");
            capture.AssertShare(790, 668, 90, 36, c => c.R > 220 && c.G is > 140 and < 200 && c.B < 60, 0.05, "the amber money figure");
            capture.AssertShare(30, 22, 40, 50, c => Capture.Close(c, new Color(42, 157, 143, 255), 14), 0.95, "the upgrades button");
            capture.AssertShare(899, 22, 12, 50, c => Capture.Close(c, new Color(233, 196, 106, 255), 14), 0.95, "the ad button left of its label");
            capture.AssertShare(100, 200, 1080, 300, c => !Navy(c), 0.9, "the road world between the bars");
        }

        using (var second = launcher.Start(server, data, withDisplay: false, "--frames", "200"))
        {
            second.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(second.ExitCode == 0, second.Errors);
            Assert.DoesNotContain(second.Lines, l => l.Contains("[launch] prompt", StringComparison.Ordinal));
            Assert.Contains(second.Lines, l => l.Contains("HotFix_Project: the service road is open: money", StringComparison.Ordinal));
            Assert.DoesNotContain(second.Lines, l => l.Contains("a new game starts", StringComparison.Ordinal));
        }
        // The second start's save at its quit is the first one carried on: nothing lost, nothing reset.
        var secondSave = SampleSave.Read(SavedGame());
        Assert.Equal(firstSave.Levels, secondSave.Levels);
        Assert.Equal((firstSave.TutorialDone, firstSave.Settings), (secondSave.TutorialDone, secondSave.Settings));
        Assert.True(secondSave.Money >= firstSave.Money && secondSave.CarsServiced >= firstSave.CarsServiced, $"money {firstSave.Money} → {secondSave.Money}, cars {firstSave.CarsServiced} → {secondSave.CarsServiced}");
    }
}
