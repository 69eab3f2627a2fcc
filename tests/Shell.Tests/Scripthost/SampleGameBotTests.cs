using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Tests.Launch;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// A bot plays the sample game's real script for several simulated minutes in a headless world entered by the real
/// launch flow: it follows the first start's tutorial, keeps buying what it can pay and watches the rewarded ad; the
/// money grows, stations open, the save made on focus loss is what the next start restores, and nothing is logged at
/// error level beyond the lines the README names (two at every start, two for every rewarded ad).
/// </summary>
public sealed class SampleGameBotTests : ServedReleaseTest, IClassFixture<SampleGameTests.Builds>
{
    public SampleGameBotTests(SampleGameTests.Builds builds)
        : base(builds.Fixture)
    {
    }

    /// <summary>One start of the launcher with the real script host, stepped until the game is on screen.</summary>
    private LaunchRun Enter()
    {
        var run = SampleGameScreen.RealScriptRun(Data, Server.BaseUrl, Fixture.PublicPem);
        run.Start();
        Assert.True(run.StepUntil(() => run.Logged(SampleGameScreen.ReadyLine), maxFrames: 3000), run.Journal());
        return run;
    }

    /// <summary>The save as the game writes it when it loses focus; focus comes back at once.</summary>
    private static SampleSave SaveNow(LaunchRun run)
    {
        run.Host.World.RaiseApplicationFocus(false);
        var saved = run.Host.World.Preferences!.GetString("PLAYER_DATA", "");
        run.Host.World.RaiseApplicationFocus(true);
        Assert.NotEqual("", saved);
        return SampleSave.Read(saved);
    }

    private static int Logged(LaunchRun run, string fragment) => run.Host.Log.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    private static string Journal(LaunchRun run, SampleGameBot bot) =>
        run.Journal() + "\ntaps: " + string.Join(", ", bot.Taps.Select(t => t.At.ToString("0.0", CultureInfo.InvariantCulture) + " " + t.Button));

    [Fact]
    public void A_bot_plays_for_minutes_money_grows_stations_open_the_save_round_trips_and_nothing_goes_wrong()
    {
        SampleSave last;
        using (var run = Enter())
        {
            var first = SaveNow(run);
            Assert.False(first.TutorialDone);

            // A first start: cars earn until a purchase can be paid, then the tutorial leads to it.
            var watcher = new SampleGameBot(run.Host, []) { Answers = SampleGameScreen.Answers };
            Assert.True(watcher.Play(180, until: () => run.Logged(SampleGameScreen.TutorialStartLine)), run.Journal());
            // The purchase it leads to asks for a confirmation first.
            var follower = new SampleGameBot(run.Host, SampleGameScreen.TutorialPlan) { Answers = SampleGameScreen.Answers };
            Assert.True(follower.Play(30, until: () => run.Logged(SampleGameScreen.BoughtLine)), Journal(run, follower));
            Assert.Equal(1, Logged(run, SampleGameScreen.TutorialDoneLine));

            // Eight minutes of buying what it can and watching the ad; the save is taken every minute.
            var bot = new SampleGameBot(run.Host, SampleGameScreen.Plan)
            {
                Answers = SampleGameScreen.Answers,
                Waits = SampleGameScreen.Waits,
                Cooldowns = SampleGameScreen.Cooldowns,
            };
            var saves = new List<SampleSave> { SaveNow(run) };
            var seconds = 0;
            bot.Play(8 * 60, () =>
            {
                if (++seconds % 60 == 0) saves.Add(SaveNow(run));
            });
            var journal = Journal(run, bot);
            // The pacing: beyond the tutorial's purchase something is bought in every minute.
            Assert.True(Logged(run, SampleGameScreen.BoughtLine) >= 9, journal);
            Assert.True(Logged(run, SampleGameScreen.BoostLine) >= 2, journal);
            Assert.Equal(1, Logged(run, SampleGameScreen.TutorialDoneLine));
            // Cars are served every minute, levels never go down, and more stations are open than at the start.
            for (var minute = 1; minute < saves.Count; minute++)
            {
                Assert.True(saves[minute].CarsServiced > saves[minute - 1].CarsServiced, $"no car served in minute {minute}");
                for (var i = 0; i < SampleSave.Stations.Length; i++) Assert.True(saves[minute].Levels[i] >= saves[minute - 1].Levels[i], journal);
                Assert.True(saves[minute].Levels.Sum() > saves[minute - 1].Levels.Sum(), $"nothing bought in minute {minute}\n{journal}");
            }
            Assert.True(saves[^1].OpenStations > first.OpenStations, $"open stations: {first.OpenStations} → {saves[^1].OpenStations}");
            Assert.True(saves[^1].TutorialDone);

            // A minute of watching without buying: the money only grows.
            var before = SaveNow(run);
            watcher.Play(60);
            last = SaveNow(run);
            Assert.True(last.Money > before.Money, $"money {before.Money} → {last.Money} in a minute without purchases");
            Assert.Equal(before.Levels, last.Levels);
            SampleGameScreen.AssertNoErrors(run);
        }

        // The next start restores what was saved (the money may only have grown by what was earned while away) and
        // starts no tutorial.
        using (var again = Enter())
        {
            Assert.Equal(0, Logged(again, "a new game starts"));
            var restored = SaveNow(again);
            Assert.Equal(last.Levels, restored.Levels);
            Assert.Equal((last.TutorialDone, last.CarsServiced, last.Settings), (restored.TutorialDone, restored.CarsServiced, restored.Settings));
            Assert.True(restored.Money >= last.Money, $"money {last.Money} → {restored.Money}");
            new SampleGameBot(again.Host, []).Play(20);
            Assert.Equal(0, Logged(again, SampleGameScreen.TutorialStartLine));
            SampleGameScreen.AssertNoErrors(again);
        }
    }

    /// <summary>A tutorial that started over the open upgrade panel once pointed under the panel and let no tap through.</summary>
    [Fact]
    public void A_tutorial_that_starts_while_the_upgrade_panel_is_open_can_still_be_followed()
    {
        using var run = Enter();
        var opener = new SampleGameBot(run.Host, ["UpgradesButton"]);
        Assert.True(opener.Play(5, until: () => opener.OnScreen("CloseButton") is not null));
        // The panel stays open while cars earn until the tutorial starts.
        var watcher = new SampleGameBot(run.Host, []);
        Assert.True(watcher.Play(180, until: () => run.Logged(SampleGameScreen.TutorialStartLine)), run.Journal());
        var follower = new SampleGameBot(run.Host, [.. SampleGameScreen.TutorialPlan, "CloseButton"]) { Answers = SampleGameScreen.Answers };
        Assert.True(follower.Play(60, until: () => run.Logged(SampleGameScreen.BoughtLine)), Journal(run, follower));
        Assert.Equal(1, Logged(run, SampleGameScreen.TutorialDoneLine));
    }
}
