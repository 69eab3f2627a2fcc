/*
 * Runs the launcher once per window size with a scripted autopilot, then checks the four
 * screenshots it leaves behind. InitializeAsync starts an update server over the fixture's release
 * folder, and the test writes an SDK profile and passes it to the launcher with the autopilot
 * steps. The pictures are opened only after the process has exited cleanly. The local functions
 * Box and Share turn positions on the SDK's canvas into window pixels, so one set of layout
 * numbers serves both sizes. The launcher fixture is shared between cases, while the folder and
 * server belong to one case.
 */
using Tidewharf.EndToEnd.Tests.Launcher;
using Tidewharf.UpdateServer;
using Color = Raylib_cs.Color;

namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>
/// The launcher program in a window, with the autopilot playing the player, photographed at the SDK's login box, the
/// close-account dialog, the toast after it and the rewarded video player, at two window sizes.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SdkInterfaceWindowTests : IClassFixture<SampleGameLauncher>, IAsyncLifetime
{
    private const string Profile = """
        {
          "realNameCheck": { "result": "unverified" },
          "login": { "choice": "player", "accounts": [ { "openId": "local-open-id-0001", "nickname": "本地玩家" }, { "openId": "local-open-id-0002", "nickname": "第二个玩家" } ] },
          "closeAccount": { "successMessage": "账号已注销" },
          "toast": { "seconds": 3 },
          "rewardVideo": { "videoSeconds": 5, "skipAfterSeconds": 1, "viewer": "watch" }
        }
        """;

    /// <summary>
    /// Compared through Capture.Close, which looks at red, green and blue within a tolerance and
    /// ignores alpha.
    /// </summary>
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Blue = new(64, 153, 242, 255);
    private static readonly Color Paper = new(242, 237, 224, 255);
    private static readonly Color Video = new(35, 64, 110, 255);

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-sdk-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private UpdateServerHost server = null!;

    public SdkInterfaceWindowTests(SampleGameLauncher sample) => launcher = sample.Launcher;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(800, 600)]
    public void The_login_box_dialog_toast_and_ad_player_are_drawn_over_the_game(int width, int height)
    {
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, "profile.json");
        File.WriteAllText(profile, Profile);
        // Used both to tell the autopilot where to write and to find the picture afterwards, so a
        // name must match in both places.
        string Shot(string name) => Path.Combine(data, $"{name}-{width}x{height}.png");
        // The order matters: the toast exists only after the dialog's OK click, and wait-toasts
        // comes before the ad so that the toast is not in the ad's picture.
        var autopilot = string.Join("; ",
            "click:OneKeyLoginBtn", "wait:20", "shot:" + Shot("login"), "click:SdkLoginAccount", "entered", "wait:30",
            "dispatch:CLOSE_ACCOUNT", "wait:20", "shot:" + Shot("dialog"), "click:OKButton", "wait:20", "shot:" + Shot("toast"), "wait-toasts",
            "ad", "wait:60", "shot:" + Shot("ad"), "ad-closed", "quit");

        // The launcher gets its own folder beside the one with the profile and pictures.
        // DisposeAsync deletes only the latter, so the finally block below removes this one.
        using (var process = launcher.Start(server, data + "-run", withDisplay: true,
                   "--sdk-profile", profile, "--autopilot", autopilot, "--WindowWidth", width.ToString(), "--WindowHeight", height.ToString(), "--frames", "20000"))
        {
            process.WaitForExit(TimeSpan.FromSeconds(120));
            Assert.True(process.ExitCode == 0, process.Output + "\n" + process.Errors);
            // The exit code alone does not show that the script got to its end; this log line
            // does.
            Assert.Contains(process.Lines, l => l.Contains("[autopilot] all steps done", StringComparison.Ordinal));
        }
        try
        {
            // The SDK canvas scales a 1280×720 layout to the window, matching width and height half and half.
            var scale = MathF.Sqrt(width / 1280f * (height / 720f));
            (int X, int Y, int W, int H) Box(float x, float y, float w, float h) =>
                ((int)(width / 2f + x * scale), (int)(height / 2f + y * scale), Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
            // For 960×540 the scale is sqrt(0.75 × 0.75) = 0.75, so Box(-260, -220, 140, 60)
            // becomes left 285, bottom 105, 105 wide and 45 high. Offsets count from the window's
            // centre, with y upwards.
            void Share(Capture capture, (int X, int Y, int W, int H) box, Func<Color, bool> test, double fraction, string what) =>
                capture.AssertShare(box.X, box.Y, box.W, box.H, test, fraction, what);

            // The size in the artifact name keeps the two cases from overwriting each other's
            // saved captures. Disposing the capture deletes the screenshot.
            using (var login = new Capture(Shot("login"), $"sdk-login-{width}x{height}"))
            {
                Assert.Equal((width, height), (login.Width, login.Height));
                Share(login, Box(-260, -220, 140, 60), c => Capture.Close(c, White, 8), 0.9, "the login box's white window");
                Share(login, Box(-210, 60, 420, 40), c => Capture.Close(c, Blue, 10), 0.5, "the first account's button");
            }
            using (var dialog = new Capture(Shot("dialog"), $"sdk-dialog-{width}x{height}"))
            {
                Share(dialog, Box(-270, -145, 40, 25), c => Capture.Close(c, Paper, 8), 0.9, "the dialog's window");
                Share(dialog, Box(-200, -105, 170, 15), c => Capture.Close(c, Blue, 10), 0.7, "the dialog's OK button");
            }
            using (var toast = new Capture(Shot("toast"), $"sdk-toast-{width}x{height}"))
            {
                // The toast is measured from the window's bottom edge, not its centre, so Box does
                // not fit: at scale 0.75 the strip starts at 88 pixels.
                var bottom = (int)(118 * scale);
                toast.AssertShare((int)(width / 2f - 340 * scale), bottom, (int)(90 * scale), (int)(16 * scale), c => c.R < 70 && c.G < 70 && c.B < 70, 0.8, "the toast's dark strip");
                // This needs an upper limit, and AssertShare can only demand a minimum. The area
                // is the one that had to be at least 90 % paper-coloured in the dialog's picture.
                Assert.True(ShareOf(toast, Box(-270, -145, 40, 25), c => Capture.Close(c, Paper, 8)) < 0.2, "the dialog has gone");
            }
            using (var ad = new Capture(Shot("ad"), $"sdk-ad-{width}x{height}"))
            {
                // The frame is 8 % wide at the sides and 12 % high at the top, so a corner patch
                // of 6 % × 8 % stays inside it.
                ad.AssertShare(0, (int)(height * 0.92), (int)(width * 0.06), (int)(height * 0.08) - 1, c => c.R < 10 && c.G < 10 && c.B < 10, 0.95, "the player's black frame");
                // The video fills the middle 84 % × 76 % of the window; its caption sits in the middle.
                ad.AssertShare((int)(width * 0.12), (int)(height * 0.2), (int)(width * 0.1), (int)(height * 0.1), c => Capture.Close(c, Video, 10), 0.9, "the video");
            }
        }
        finally
        {
            if (Directory.Exists(data + "-run")) Directory.Delete(data + "-run", recursive: true);
        }
    }

    /// <summary>
    /// Unlike AssertShare, this neither records a check nor skips points outside the picture, so
    /// the box must lie within it. Box keeps both sides at least 1, so the division has a nonzero
    /// divisor.
    /// </summary>
    private static double ShareOf(Capture capture, (int X, int Y, int W, int H) box, Func<Color, bool> test)
    {
        var hits = 0;
        for (var y = box.Y; y < box.Y + box.H; y++)
        {
            for (var x = box.X; x < box.X + box.W; x++)
            {
                if (test(capture.At(x, y))) hits++;
            }
        }
        return hits / (double)(box.W * box.H);
    }
}
