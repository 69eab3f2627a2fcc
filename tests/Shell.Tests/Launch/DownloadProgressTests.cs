using System.Globalization;
using System.Text.RegularExpressions;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>The loading screen's size figures while a real download from the update server is under way.</summary>
public sealed partial class DownloadProgressTests : ServedReleaseTest, IClassFixture<DownloadProgressTests.Builds>
{

    public DownloadProgressTests(Builds builds)
        : base(builds.Fixture)
    {
    }

    /// <summary>A release whose texts bundle is about 1 MiB, so its body arrives in sixteen chunks.</summary>
    public sealed class Builds : IDisposable
    {
        internal ReleaseFixture Fixture { get; } = new(greetingPadding: 1024 * 1024);

        public void Dispose() => Fixture.Dispose();
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(20);
    }

    // "now/total" as the size progress writes it: two decimals, then "kb" or "m".
    [GeneratedRegex(@"^(\d+\.\d\d)(kb|m)/(\d+\.\d\d)(kb|m)$")]
    private static partial Regex SizeFigure();

    private static float Kilobytes(string number, string unit) =>
        float.Parse(number, CultureInfo.InvariantCulture) * (unit == "m" ? 1024f : 1f);

    [Theory]
    [InlineData(DownloadPipeline.Frame)]
    [InlineData(DownloadPipeline.Parallel)]
    public void The_size_figures_grow_from_the_start_to_the_prompted_total_and_never_go_back(DownloadPipeline pipeline)
    {
        using var run = new LaunchRun(Data, Server.BaseUrl);
        GameLaunch.Pipeline = pipeline;
        GameLaunch.SigningPublicKeyPem = Fixture.PublicPem;
        GameLaunch.AutoAnswer = LaunchAnswer.Yes;
        var shown = new List<string>();
        run.Start();
        Assert.True(run.StepUntil(() =>
        {
            var text = run.LoadingUI.progressText.Text;
            if (text.Contains('/', StringComparison.Ordinal) && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            return run.Launch.GameEntries > 0;
        }), run.Journal());

        var prompt = Assert.Single(run.Milestones(), m => m.StartsWith("prompt kind=update ", StringComparison.Ordinal));
        var promptKb = float.Parse(Regex.Match(prompt, @"size-kb=(\S+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(promptKb > 1024f, prompt);
        var total = (promptKb / 1024f).ToString("F2", CultureInfo.InvariantCulture) + "m";

        var previous = -1f;
        foreach (var text in shown)
        {
            var figure = SizeFigure().Match(text);
            Assert.True(figure.Success, $"\"{text}\" is not a size figure; shown: {string.Join(" | ", shown)}");
            Assert.Equal(total, figure.Groups[3].Value + figure.Groups[4].Value);
            var now = Kilobytes(figure.Groups[1].Value, figure.Groups[2].Value);
            Assert.True(now >= previous, $"the figure went back to \"{text}\"; shown: {string.Join(" | ", shown)}");
            previous = now;
        }
        Assert.Equal(total + "/" + total, shown[^1]);
        // The texts bundle came in steps: figures between the script's share and the total were on the screen.
        var between = shown.Count(t => t != shown[0] && t != shown[^1]);
        Assert.True(between >= 3, $"only {between} figures during the transfer: {string.Join(" | ", shown)}");
        Assert.Contains(run.Milestones(), m => m.StartsWith("download-finished", StringComparison.Ordinal));

        // The large bundle takes far longer than the small files around it; every file is still recorded in the list's order.
        var order = ReleaseFixture.ReadList(Path.Combine(Release, "hotupdate", "res", "hotupdate.json")).Select(e => e.File).ToList();
        var stored = run.Milestones().Where(m => m.StartsWith("stored file=hotupdate/res/", StringComparison.Ordinal)).Select(m => order.IndexOf(m.Split(' ')[1]["file=".Length..])).ToList();
        Assert.True(stored.Count >= 2 && stored.All(i => i >= 0), string.Join("\n", run.Milestones()));
        Assert.Equal(stored.Order(), stored);
    }
}
