using Tidewharf.EndToEnd.Tests.Launcher;
using Tidewharf.UpdateServer;
using Color = Raylib_cs.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>
/// The second release's texture as the player sees it: in a real window, the coin beside the money is the first
/// release's plain coin until the update, and the downloaded starred coin after it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SampleUpdateWindowTests : IClassFixture<SampleReleases>, IAsyncLifetime
{
    private readonly SampleReleases releases;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-update-window-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public SampleUpdateWindowTests(SampleReleases releases) => this.releases = releases;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = releases.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>A 1280×720 window that waits for <paramref name="news"/> on screen and photographs the next half second's last frame.</summary>
    private Capture Shot(string news, string name)
    {
        var shot = Path.Combine(data, name + ".png");
        using (var run = releases.Start(server, data, withDisplay: true, "--WindowWidth", "1280", "--WindowHeight", "720",
            "--autopilot", $"entered; text:{news}; wait:30; shot:{shot}; wait:2; quit", "--frames", "20000"))
        {
            run.WaitForExit(TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, run.Output + "\n" + run.Errors);
            Assert.Contains(run.Lines, l => l.Contains("[autopilot] all steps done", StringComparison.Ordinal));
        }
        return new Capture(shot, nameof(The_coin_beside_the_money_is_the_downloaded_one_after_the_update) + "_" + name);
    }

    // The coin icon's middle, left of the money figure at the top of the 1280×720 layout (screen y from the bottom).
    // The tests look at hue, not brightness: the tutorial's mask may dim the screen.
    private static void AssertCoin(Capture capture, Func<Color, bool> test, string what) => capture.AssertShare(755, 678, 10, 10, test, 0.6, what);

    [Fact]
    public void The_coin_beside_the_money_is_the_downloaded_one_after_the_update()
    {
        using (var before = Shot(SampleGamePlay.FirstNewsLine, "first"))
            AssertCoin(before, c => c.R > 40 && c.B < c.R * 0.4, "the first release's orange coin");

        releases.PublishSecond();
        using var after = Shot(SampleGamePlay.SecondNewsLine, "second");
        AssertCoin(after, c => c.R > 40 && c.G > c.R * 0.8 && c.B > c.R * 0.6, "the second release's pale star in the coin's middle");
    }
}
