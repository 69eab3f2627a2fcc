using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Tests.Launch;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// A bot plays the sample game's real script for several simulated minutes in a headless world entered by the real
/// launch flow: it keeps tapping what earns and improves, the money grows, the save made on focus loss is what the
/// next start restores, and nothing is logged at error level beyond the two lines every start writes.
/// </summary>
public sealed class SampleGameBotTests : ServedReleaseTest, IClassFixture<SampleGameBotTests.Builds>
{
    // The two error-level lines every normal start writes (see the README).
    private static readonly string[] DocumentedErrors = ["ANDROIDCHANNEL", "返回结果"];

    public SampleGameBotTests(Builds builds)
        : base(builds.Fixture)
    {
    }

    /// <summary>The sample script installed and published alike, so a start finds nothing to update.</summary>
    public sealed class Builds : IDisposable
    {
        private static readonly byte[] Script = File.ReadAllBytes(SampleGame.ScriptPath);

        internal ReleaseFixture Fixture { get; } = new(static _ => { }, Script, Script);

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>One start of the launcher with the real script host, stepped until the game is on screen.</summary>
    private LaunchRun Enter()
    {
        var run = new LaunchRun(Data, Server.BaseUrl, freezeScaledTime: false);
        GameLaunch.SigningPublicKeyPem = Fixture.PublicPem;
        GameLaunch.LoadHotFixAssembly = null;
        GameLaunch.EnterGame = null;
        run.Host.World.Screen.Width = 1280;
        run.Host.World.Screen.Height = 720;
        run.Start();
        Assert.True(run.StepUntil(() => run.Logged(SampleGameScreen.ReadyLine), maxFrames: 3000), run.Journal());
        return run;
    }

    private static string Saved(LaunchRun run) => run.Host.World.Preferences!.GetString("PLAYER_DATA", "");

    private static void AssertNoErrors(LaunchRun run)
    {
        var errors = run.Host.Log.Entries.Where(e => e.Level >= LogLevel.Error && !DocumentedErrors.Contains(e.Message)).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "error lines beyond the two documented ones:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_bot_plays_five_minutes_the_money_grows_the_save_round_trips_and_nothing_goes_wrong()
    {
        string saved;
        long moneyAtEnd;
        using (var run = Enter())
        {
            var bot = new SampleGameBot(run.Host, SampleGameScreen.BotButtons);
            var money = new List<long> { SampleGameScreen.Money() };
            bot.Play(5 * 60, () => money.Add(SampleGameScreen.Money()));

            Assert.True(bot.Taps.Count >= 5 * 60, $"the bot found something to tap only {bot.Taps.Count} times");
            Assert.True(money[^1] > money[0], $"money went from {money[0]} to {money[^1]}");
            // Money never goes below zero, and it rises in most minutes (it falls only where the bot buys).
            Assert.All(money, m => Assert.True(m >= 0));
            var minutes = Enumerable.Range(1, 5).Select(i => money[i * 60] - money[(i - 1) * 60]).ToList();
            Assert.True(minutes.Count(d => d > 0) >= 3, "money per minute: " + string.Join(", ", minutes));
            moneyAtEnd = money[^1];

            // Losing focus saves through the script's callback.
            run.Host.World.Preferences!.SetString("PLAYER_DATA", "");
            run.Host.World.RaiseApplicationFocus(false);
            saved = Saved(run);
            Assert.NotEqual("", saved);
            AssertNoErrors(run);
        }

        // The next start restores what was saved: the same money on screen, and saving again at once writes it back.
        using (var again = Enter())
        {
            Assert.Equal(moneyAtEnd, SampleGameScreen.Money());
            again.Host.World.RaiseApplicationFocus(false);
            Assert.Equal(SampleGameScreen.Comparable(saved), SampleGameScreen.Comparable(Saved(again)));
            AssertNoErrors(again);
        }
    }
}
