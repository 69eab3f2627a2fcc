using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Services;
using Tidewharf.Shell.Tests.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The sample game's real script assembly, installed with the content and entered by the launch flow in a headless
/// world: it loads under the loading screen, opens the road with the interface, earns as cars are serviced, guides
/// the first start through the tutorial to the first purchase, and saves under "PLAYER_DATA"; the next start
/// restores money, stations, the tutorial's end and the sound choices.
/// </summary>
public sealed class SampleGameTests : ServedReleaseTest, IClassFixture<SampleGameTests.Builds>
{
    public SampleGameTests(Builds builds)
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

    /// <summary>A screen of the interface by its root's name, also while it is hidden.</summary>
    private static SceneObject Screen(string name) =>
        World.Current.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.SceneObject.Name == name).SceneObject;

    private static T Widget<T>(string root, string path) where T : Component =>
        Screen(root).Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private static void Click(LaunchRun run, Component widget)
    {
        run.Host.Step(20);
        var bounds = widget.GetComponent<Image>()!.ScreenBounds;
        run.Host.Input.Click(PointerButton.Primary, bounds.Center);
        run.Host.Step(2);
    }

    /// <summary>
    /// A start that opens the game. With <paramref name="sdk"/> set to a profile whose device is not verified, the
    /// player signs in on the login panel first.
    /// </summary>
    private LaunchRun Start(List<string>? figures = null, string? seedSave = null, Action<Platform.Storage.PreferencesStore>? seed = null, PublisherSdk.SdkProfile? sdk = null)
    {
        var run = SampleGameScreen.RealScriptRun(Data, Server.BaseUrl, Fixture.PublicPem, sdk);
        if (seedSave is not null) run.Host.World.Preferences!.SetString("PLAYER_DATA", seedSave);
        seed?.Invoke(run.Host.World.Preferences!);
        run.Start();
        if (sdk is not null)
        {
            Assert.True(run.StepUntil(() => run.LoginPanel.ActiveInHierarchy, maxFrames: 4000), run.Journal());
            Click(run, run.Scene.LoginUI.OneKeyLoginBtn!);
        }
        var loading = run.LoadingUI;
        Assert.True(run.StepUntil(() =>
        {
            if (figures is not null && EngineObject.IsAlive(loading) && (figures.Count == 0 || figures[^1] != loading.progressText.Text)) figures.Add(loading.progressText.Text);
            return run.Logged(SampleGameScreen.ReadyLine) && !EngineObject.IsAlive(loading);
        }, maxFrames: 4000), run.Journal());
        return run;
    }

    [Fact]
    public void A_first_start_loads_under_the_bar_opens_the_road_and_earns_from_the_cars_without_a_tutorial_until_a_purchase_can_be_paid()
    {
        var figures = new List<string>();
        using var run = Start(figures);
        // The script drives the bar as a fraction: the figure never passes 100 %, and reaches it.
        Assert.Contains("100%", figures);
        Assert.All(figures.Where(f => f.EndsWith('%')), f => Assert.InRange(int.Parse(f.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 0, 100));
        SampleGameScreen.AssertNoErrors(run);
        // The first release's news line (game/HotFix_Project/SampleRelease.cs).
        Assert.Equal("Welcome to Tidewharf Motors! / 欢迎来到潮汐码头汽车服务！", Widget<TextLabel>("TycoonHud", "NewsBar/News").Text);
        var money = Widget<TextLabel>("TycoonHud", "TopBar/Money");
        var start = money.Text;
        Assert.False(Screen("GuideMask").ActiveSelf, "nothing can be paid yet, so no tutorial");
        Assert.True(SceneObject.Find("RoadWorld") is not null);

        // Cars are serviced: the money grows and floating texts rise over the stations.
        var floated = false;
        Assert.True(run.StepUntil(() =>
        {
            floated |= Screen("TycoonHud").GetComponentsInChildren<CanvasPointText>(false).Length > 0;
            return money.Text != start && floated;
        }, maxFrames: 60 * 120), run.Journal());

        // The ad button plays the SDK's rewarded video; watched to its end, it starts the boost's countdown.
        var boost = Widget<TextLabel>("TycoonHud", "BottomBar/Boost");
        Assert.Equal("", boost.Text);
        Click(run, Widget<Button>("TycoonHud", "BottomBar/AdButton"));
        Assert.True(run.StepUntil(() => boost.Text.StartsWith("2x income 2:0", StringComparison.Ordinal), maxFrames: 60 * 40), run.Journal());
        Assert.Contains("the rewarded ad doubles income", run.Journal(), StringComparison.Ordinal);
        // Nobody signed in (the device was verified): the request names no player.
        Assert.Contains("user=(empty) ", Assert.Single(PublisherSdk.PublisherSdkClient.Current.Journal.Named("RewardVideo.Load")).Detail, StringComparison.Ordinal);
        SampleGameScreen.AssertNoErrors(run);
    }

    [Fact]
    public void An_older_save_carries_its_money_over_the_tutorial_leads_to_the_first_purchase_and_the_next_start_restores_it()
    {
        // The garage sample's save: its money carries over, so the repair shop can be paid at once, though it takes
        // most of the money and asks first.
        string saved;
        using (var run = Start(seedSave: "cars=4;money=2000;sound=1;starts=3"))
        {
            string Saved() => run.Host.World.Preferences!.GetString("PLAYER_DATA", "");
            SampleGameScreen.AssertNoErrors(run);
            var hudMoney = Widget<TextLabel>("TycoonHud", "TopBar/Money");
            Assert.Equal("2.00k", hudMoney.Text);
            // The tutorial's mask is up around the upgrades button; a tap elsewhere does nothing.
            var mask = Screen("GuideMask");
            Assert.True(mask.ActiveSelf);
            var settingsPanel = Screen("SettingsPanel");
            Click(run, Widget<Button>("TycoonHud", "TopBar/SettingsButton"));
            Assert.False(settingsPanel.ActiveSelf);
            Click(run, Widget<Button>("TycoonHud", "BottomBar/UpgradesButton"));
            run.Host.Step(30);
            var panel = Screen("UpgradePanel");
            Assert.True(panel.ActiveSelf);
            Assert.Equal("Locked  未解锁", Widget<TextLabel>("UpgradePanel", "Blocker/Window/Rows/Row_Repair/Level").Text);
            Click(run, panel.Transform.Find("Blocker/Window/Rows/Row_Repair/Buy_Repair")!.SceneObject.GetComponent<Button>()!);
            var dialog = DialogManager.Instance._dialog!.GetComponent<Dialog>()!;
            Assert.Equal("Unlock Repair shop for 1.50k?\n花费 1.50k 解锁维修站？", dialog.Title!.Text);
            Assert.Equal("Locked  未解锁", Widget<TextLabel>("UpgradePanel", "Blocker/Window/Rows/Row_Repair/Level").Text);
            Assert.True(mask.ActiveSelf, "the tutorial waits for the purchase itself; the dialog answers over its mask");
            Click(run, dialog.OKButton!);
            run.Host.Step(60);
            Assert.False(mask.ActiveSelf, "the tutorial ends with the first purchase");
            Assert.Equal("Lv 1  等级", Widget<TextLabel>("UpgradePanel", "Blocker/Window/Rows/Row_Repair/Level").Text);
            Assert.Contains("bought Repair shop level 1", run.Journal(), StringComparison.Ordinal);
            Assert.NotEqual("", Saved());

            // The sound choice is kept by the sound manager and carried by the save.
            Click(run, panel.Transform.Find("Blocker/Window/CloseButton")!.SceneObject.GetComponent<Button>()!);
            Click(run, Widget<Button>("TycoonHud", "TopBar/SettingsButton"));
            run.Host.Step(20);
            Click(run, Widget<Toggle>("SettingsPanel", "Blocker/Window/Sound/Music/Toggle"));
            Assert.True(SoundManager.Instance.musicMuted);

            // Losing focus saves through the script's callback.
            run.Host.World.Preferences!.SetString("PLAYER_DATA", "");
            run.Host.World.RaiseApplicationFocus(false);
            saved = Saved();
            Assert.NotEqual("", saved);
            SampleGameScreen.AssertNoErrors(run);
        }

        using (var second = Start())
        {
            SampleGameScreen.AssertNoErrors(second);
            // No tutorial on the next start; the repair shop is open; the music toggle shows what was left.
            Assert.False(Screen("GuideMask").ActiveSelf);
            Assert.Equal("Lv 1  等级", Widget<TextLabel>("UpgradePanel", "Blocker/Window/Rows/Row_Repair/Level").Text);
            var toggle = Widget<Toggle>("SettingsPanel", "Blocker/Window/Sound/Music/Toggle");
            Assert.False(toggle.IsOn);
            Assert.False(toggle.Checkmark!.Enabled);
        }
    }

    /// <summary>A save with the repair shop open and the given money, stamped at <paramref name="ticks"/> (UTC) when given.</summary>
    private static string TimedSave(string money, bool tutorialDone, long? ticks) =>
        "{\"version\":2,\"money\":\"" + money + "\",\"levels\":{\"stop\":1,\"repair\":1,\"wash\":0,\"paint\":0,\"performance\":0,\"checkout\":1},"
        + "\"tutorialDone\":" + (tutorialDone ? "true" : "false")
        + (ticks is { } at ? ",\"savedAtUtcTicks\":" + at.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + "}";

    public static TheoryData<string, string, string> DamagedStarts => new()
    {
        // The save as a number: a new game with its starting money, and one line.
        { "number", "1.00k", "holds a number" },
        // A hand-edited save time of 0: the save is used, nothing was earned away, one line.
        { "time0", "2.00k", "save time" },
        // Money past what the counter counts (2³¹): shown at once, and no line at all.
        { "billions", "5.00b", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedStarts))]
    public void A_damaged_or_out_of_range_save_starts_with_at_most_one_warning_line(string kind, string money, string warned)
    {
        using var run = Start(seed: store =>
        {
            switch (kind)
            {
                case "number": store.SetInt("PLAYER_DATA", 42); break;
                case "time0": store.SetString("PLAYER_DATA", TimedSave("2000", true, 0)); break;
                default: store.SetString("PLAYER_DATA", TimedSave("5000000000", true, null)); break;
            }
        });
        run.Host.Step(60);

        Assert.Equal(money, Widget<TextLabel>("TycoonHud", "TopBar/Money").Text);
        Assert.False(Screen("TycoonHud").Transform.Find("AwayBanner")!.SceneObject.ActiveSelf, "nothing earned while away");
        // The save's lines and the counting number's (other lines, such as the table store's when several scripts
        // load in one test process, are not about the save).
        var lines = run.Host.Log.Entries.Where(e => e.Level == LogLevel.Warning
            && (e.Message.StartsWith("Economy: the saved game", StringComparison.Ordinal) || e.Message.StartsWith("CountingNumber", StringComparison.Ordinal))).Select(e => e.Message).ToList();
        if (warned.Length == 0) Assert.True(lines.Count == 0, "warning lines: " + string.Join("\n", lines));
        else Assert.Contains(warned, Assert.Single(lines), StringComparison.Ordinal);
        SampleGameScreen.AssertNoErrors(run);
    }

    [Fact]
    public void The_away_banner_waits_while_the_tutorial_s_mask_is_up_and_shows_once_it_is_done()
    {
        // Away an hour with money for a purchase on a first start: the tutorial starts at once, over the banner.
        using var run = Start(seedSave: TimedSave("5000", false, DateTime.UtcNow.AddHours(-1).Ticks));
        var banner = Screen("TycoonHud").Transform.Find("AwayBanner")!.SceneObject;
        var mask = Screen("GuideMask");
        Assert.True(mask.ActiveSelf, "the tutorial starts at once: a purchase can be paid");
        Assert.False(banner.ActiveSelf, "the banner, whose button cannot be tapped through the mask, waits");

        Click(run, Widget<Button>("TycoonHud", "BottomBar/UpgradesButton"));
        run.Host.Step(40);
        var target = run.Host.Log.Entries.Last(e => e.Message.Contains("the tutorial leads to", StringComparison.Ordinal)).Message;
        var kind = target.Contains("Parking", StringComparison.Ordinal) ? "Stop" : target.Contains("Repair", StringComparison.Ordinal) ? "Repair" : "Wash";
        Click(run, Screen("UpgradePanel").Transform.Find($"Blocker/Window/Rows/Row_{kind}/Buy_{kind}")!.SceneObject.GetComponent<Button>()!);
        if (DialogManager.Exists && DialogManager.Instance._dialog is { } open && EngineObject.IsAlive(open)) Click(run, open.GetComponent<Dialog>()!.OKButton!);
        run.Host.Step(30);
        Assert.False(mask.ActiveSelf, "the tutorial ends with the purchase");
        Assert.True(banner.ActiveSelf, "then the banner shows what was earned while away");
        Assert.Contains("While you were away: +", Widget<TextLabel>("TycoonHud", "AwayBanner/Text").Text, StringComparison.Ordinal);
        Click(run, Screen("UpgradePanel").Transform.Find("Blocker/Window/CloseButton")!.SceneObject.GetComponent<Button>()!);
        run.Host.Step(30);

        Click(run, Widget<Button>("TycoonHud", "AwayBanner/AwayOkButton"));
        Assert.False(banner.ActiveSelf, "and its button closes it");
        SampleGameScreen.AssertNoErrors(run);
    }

    [Fact]
    public void The_rewarded_video_is_asked_for_the_player_who_signed_in()
    {
        var profile = PublisherSdk.SdkProfile.Default with
        {
            RealNameCheck = new PublisherSdk.RealNameCheckProfile { Result = PublisherSdk.RealNameCheckOutcome.Unverified },
            Login = new PublisherSdk.LoginProfile { Choice = PublisherSdk.LoginChoice.Auto, OpenId = "tycoon-player-4217" },
        };
        using var run = Start(sdk: profile);
        Assert.Equal("tycoon-player-4217", PublisherSdk.PublisherSdkClient.Current.CurrentUser?.OpenId);

        Click(run, Widget<Button>("TycoonHud", "BottomBar/AdButton"));
        Assert.True(run.StepUntil(() => PublisherSdk.PublisherSdkClient.Current.Journal.Named("RewardVideo.Load").Any(), maxFrames: 120), run.Journal());

        var load = Assert.Single(PublisherSdk.PublisherSdkClient.Current.Journal.Named("RewardVideo.Load"));
        Assert.Contains("user=" + PublisherSdk.SecretMask.Mask("tycoon-player-4217") + " ", load.Detail, StringComparison.Ordinal);
        SampleGameScreen.AssertNoErrors(run);
    }
}
