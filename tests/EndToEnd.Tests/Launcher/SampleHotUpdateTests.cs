using System.Text;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// Hot update as a player sees it, on the real path: the launcher program installed with the sample game's first
/// release (made by scripts/publish-release), played so that a save exists; then the second release is published to
/// the same update server, and the next start offers it, downloads it, shows the changed game and keeps the save.
/// </summary>
public sealed class SampleHotUpdateTests : IClassFixture<SampleReleases>, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // What the second release changes, as the update server lists it.
    private const string ScriptFile = "hotupdate/src/HotFix_Project.dll";
    private const string TableFile = "hotupdate/res/excels.assetbundle";
    private const string LogoFile = "hotupdate/res/textures/logo_png.assetbundle";
    private const string CoinFile = "hotupdate/res/guinew/tycoon/coin_png.assetbundle";

    // The two error-level lines every normal start writes (see the README).
    private static readonly string[] DocumentedErrors = ["ANDROIDCHANNEL", "返回结果"];

    private readonly SampleReleases releases;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-hot-update-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public SampleHotUpdateTests(SampleReleases releases) => this.releases = releases;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = releases.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private string SavedGame() => InstalledLauncher.SavedGame(data);

    /// <summary>Runs the launcher headless with the autopilot playing <paramref name="steps"/> and then quitting.</summary>
    private List<string> Play(string steps)
    {
        using var run = releases.Start(server, data, withDisplay: false, "--autopilot", steps + "; quit", "--frames", "30000");
        run.WaitForExit(Patience);
        Assert.True(run.ExitCode == 0, run.Output + "\n" + run.Errors);
        var lines = run.Lines.ToList();
        Assert.True(lines.Any(l => l.Contains("[autopilot] all steps done", StringComparison.Ordinal)), run.Output + "\n" + run.Errors);
        var unexpected = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !DocumentedErrors.Any(d => l.EndsWith(d, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "error lines beyond the two documented ones:\n" + string.Join("\n", unexpected));
        return lines;
    }

    private static int IndexOf(List<string> lines, string fragment)
    {
        var index = lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no line with \"{fragment}\" in:\n{string.Join("\n", lines)}");
        return index;
    }

    private byte[] Installed(string serverPath) =>
        File.ReadAllBytes(serverPath.StartsWith("hotupdate/src/", StringComparison.Ordinal)
            ? Path.Combine(data, "persistent", "Hotfix", serverPath["hotupdate/src/".Length..])
            : Path.Combine(data, "persistent", "AssetBundles", serverPath["hotupdate/res/".Length..]));

    private static bool Holds(byte[] image, string text)
    {
        var utf16 = Encoding.Unicode.GetBytes(text);
        return image.AsSpan().IndexOf(utf16) >= 0;
    }

    [Fact]
    public void The_second_release_is_offered_downloaded_and_shown_and_the_save_is_kept()
    {
        // The first release is what the launcher came with: nothing to update; the game shows the first release's
        // news and prices and is played a little.
        var first = Play(SampleGamePlay.FirstStart);
        Assert.DoesNotContain(first, l => l.Contains("[launch] prompt", StringComparison.Ordinal));
        Assert.DoesNotContain(first, l => l.Contains("[launch] stored", StringComparison.Ordinal));
        var saved = SampleSave.Read(SavedGame());
        Assert.True(saved.Money > 1000 && saved.CarsServiced > 0, $"played a little: money {saved.Money}, {saved.CarsServiced} car(s)");

        releases.PublishSecond();
        var script = releases.Published(ScriptFile);
        Assert.True(Holds(script, SampleGamePlay.SecondNewsLine), "the published script is the second release's build");

        // The next start offers the second release and downloads the script, the table and the two textures; the
        // game then shows the new news line and the new table's prices, and a purchase pays the new price.
        var second = Play(SampleGamePlay.SecondStart);
        var prompt = IndexOf(second, "[launch] prompt");
        var storedScript = IndexOf(second, "[launch] stored file=" + ScriptFile);
        var storedTable = IndexOf(second, "[launch] stored file=" + TableFile);
        var finished = IndexOf(second, "[launch] download-finished");
        var entered = IndexOf(second, "[launch] game-entered count=1");
        Assert.True(prompt < storedScript && storedScript < storedTable && storedTable < finished && finished < entered, string.Join("\n", second));
        Assert.True(IndexOf(second, "[autopilot] text on screen: " + SampleGamePlay.SecondNewsLine) > entered);
        Assert.True(IndexOf(second, "[autopilot] text on screen: " + SampleGamePlay.SecondPaintPrice) > entered);
        // Only what changed is stored: the manifest bundle, the table and texture bundles, the script, and the
        // two version tags last.
        var stored = second.Where(l => l.Contains("[launch] stored file=", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("file=", StringComparison.Ordinal) + 5)..].Split(' ')[0]).ToList();
        Assert.Equal(["hotupdate/res/Test", TableFile, CoinFile, LogoFile, ScriptFile, "res_version.bytes", "src_version.bytes"], stored.Order(StringComparer.Ordinal));
        Assert.Equal(script, Installed(ScriptFile));
        foreach (var file in new[] { TableFile, CoinFile, LogoFile }) Assert.Equal(releases.Published(file), Installed(file));

        // The save is kept: the cars served and the levels carry over, and the repair shop was bought on top.
        Assert.DoesNotContain(second, l => l.Contains("a new game starts", StringComparison.Ordinal));
        Assert.Contains(second, l => l.Contains(SampleGamePlay.BoughtRepair, StringComparison.Ordinal));
        var updated = SampleSave.Read(SavedGame());
        Assert.True(updated.CarsServiced >= saved.CarsServiced, $"cars served {saved.CarsServiced} → {updated.CarsServiced}");
        Assert.Equal([.. saved.Levels.Select((l, i) => i == 1 ? 1 : l)], updated.Levels);
        Assert.True(updated.TutorialDone);

        // A third start finds the second release installed and offers nothing; the news is still the second's.
        var third = Play("entered; text:" + SampleGamePlay.SecondNewsLine);
        Assert.DoesNotContain(third, l => l.Contains("[launch] prompt", StringComparison.Ordinal));
        Assert.Equal(updated.Levels, SampleSave.Read(SavedGame()).Levels);
    }
}
