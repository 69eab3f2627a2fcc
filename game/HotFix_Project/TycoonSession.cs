using System.Collections;
using HotFix_Project.Interface;
using HotFix_Project.Road;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;
using GameEconomy = HotFix_Project.Economy.Economy;
using PriceBook = HotFix_Project.Economy.PriceBook;

namespace HotFix_Project;

/// <summary>
/// One run of the tycoon game: loads the content under the loading screen, restores the economy from the save,
/// builds the road world and the interface and wires them together. A car finishing at a station or paying at the
/// checkout earns through the economy (a floating text rises there; a payment also sends coins to the money
/// figure); the upgrade panel buys through the economy (confirmed first where it costs much) and the road shows the
/// new level; the rewarded ad starts the income boost; the first purchase that can be paid starts the tutorial on a
/// first start; the sound settings and the tutorial's end go into the save.
/// The game saves through the script host when it loses focus or quits, and after every purchase.
/// </summary>
public sealed class TycoonSession
{
    /// <summary>How long the rewarded ad doubles income, in seconds.</summary>
    public const float BoostSeconds = 120f;

    public const string MusicClip = "Sounds/Music.wav";

    private static readonly StationKind[] Stations =
        [StationKind.Stop, StationKind.Repair, StationKind.Wash, StationKind.Paint, StationKind.Performance, StationKind.Checkout];

    private readonly StationRow[] rows = new StationRow[Stations.Length];

    // Per station and the checkout (last): the earned text last seen and its floating text ("+" and it). The economy
    // keeps one text per level and boost, so a new floating text is made only when that changes.
    private readonly string?[] earnedSeen = new string?[Stations.Length + 1];
    private readonly string[] floatingTexts = new string[Stations.Length + 1];
    private GameEconomy? economy;
    private RoadWorld? road;
    private GameInterface? ui;
    private bool disposed;

    // The away-earnings banner was up when the tutorial began: it comes back when the tutorial is done (its close
    // button cannot be tapped through the guide mask).
    private bool awayBannerWaits;

    private TycoonSession()
    {
    }

    /// <summary>The session of this run, once <see cref="Begin"/> has made it.</summary>
    public static TycoonSession? Current { get; private set; }

    public GameEconomy? Economy => economy;

    public RoadWorld? Road => road;

    public GameInterface? Interface => ui;

    /// <summary>True once the road and the interface are up.</summary>
    public bool IsRunning => !disposed && ui is not null && road is not null;

    /// <summary>Every bundle the game loads before it opens, in order (the tables first: the economy prices from them).</summary>
    public static IReadOnlyList<string> Bundles()
    {
        var bundles = new List<string> { PriceBook.TableBundle, RoadContent.WorldBundle, RoadContent.CarBundle, RoadContent.WorkerBundle, InterfaceAssets.BundleOf(MusicClip) };
        foreach (var asset in InterfaceAssets.All)
        {
            var bundle = InterfaceAssets.BundleOf(asset);
            if (!bundles.Contains(bundle)) bundles.Add(bundle);
        }
        return bundles;
    }

    /// <summary>Starts the run: registers the save and resume callbacks and starts loading in a frame task of the script host.</summary>
    public static TycoonSession Begin()
    {
        Current?.Dispose();
        var session = new TycoonSession();
        Current = session;
        var host = HotfixRuntimeWrapper.Instance;
        host.InitMainDelegat(session.Save, session.OnResume);
        host.DoCoroutine(session.Run());
        return session;
    }

    /// <summary>The save callback (focus lost, quit) and the save after each change; nothing before the save has been read.</summary>
    public void Save()
    {
        if (disposed || economy is null) return;
        CopySoundChoices();
        economy.SaveToHost();
    }

    /// <summary>Removes the road and the interface; the session does nothing afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        road?.Dispose();
        ui?.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    private void OnResume()
    {
        if (IsRunning) ShowMoney();
    }

    private IEnumerator Run()
    {
        var launch = GameLaunch.Instance;
        var loading = EngineObject.IsAlive(launch) && EngineObject.IsAlive(launch!.loadingUI) ? launch.loadingUI : null;
        if (loading is not null)
        {
            loading.SetLoadingText("正在进入车行… Opening the garage…");
            loading.SetProgress(0f);
        }
        var resources = ResMgr.Instance;
        var bundles = Bundles();
        for (var i = 0; i < bundles.Count; i++)
        {
            yield return resources.IE_LoadAssetBundleAsync(bundles[i], null);
            // The bar takes a fraction from 0 to 1.
            if (loading is not null && EngineObject.IsAlive(loading)) loading.SetProgress((i + 1f) / (bundles.Count + 1f));
            if (disposed) yield break;
        }
        economy = GameEconomy.LoadFromPreferences(GameEconomy.NetworkNow());
        Open(resources, launch);
        if (loading is not null && EngineObject.IsAlive(loading))
        {
            loading.SetProgress(1f);
            yield return null;
            loading.Close();
        }
        while (!disposed)
        {
            ui!.Tick(Time.DeltaTime);
            ui.Hud.ShowBoost(economy.BoostActive, economy.BoostSecondsLeft);
            yield return null;
        }
    }

    private void Open(ResMgr resources, GameLaunch? launch)
    {
        var economy = this.economy!;
        var debug = EngineObject.IsAlive(launch) && launch!.isDebug;
        road = RoadWorld.Build(resources);
        road.IsOpen = economy.IsOpen;
        road.WorkSeconds = economy.WorkSeconds;
        foreach (var kind in Stations) road.SetStationLevel(kind, economy.Level(kind));
        ui = GameInterface.Build(resources, Stations, debug);
        ui.Hud.ShowNews(SampleRelease.NewsLine);
        ShowMoney();
        ShowStations();
        ui.Hud.ShowAwayEarnings(economy.AwayEarningsText);

        road.CarServiced += OnCarServiced;
        road.CarCheckedOut += OnCarCheckedOut;
        economy.MoneyChanged += OnMoneyChanged;
        ui.Upgrades.BuyPressed = RequestBuy;
        ui.Upgrades.Opened += ShowStations;
        ui.Ad.Rewarded = OnAdRewarded;
        ui.Settings.Changed = Save;
        ui.Tutorial.Done = OnTutorialDone;
        StartTutorialWhenAffordable();

        ComponentSingleton<SoundManager>.Instance.PlayMusic(MusicClip, true);
        Save();
        var open = 0;
        foreach (var kind in Stations)
        {
            if (economy.IsOpen(kind)) open++;
        }
        ui.Note("the service road is open: money " + economy.MoneyText + ", " + open + " station(s) open, "
            + economy.CarsServiced + " car(s) serviced, tutorial " + (economy.TutorialDone ? "done" : "to do") + ".");
    }

    private void OnCarServiced(StationKind kind, System.Numerics.Vector3 position)
    {
        if (disposed || economy is null) return;
        var earned = economy.EarnAtStation(kind);
        if (earned.Length > 0) ui!.Floating.Show(position, FloatingText((int)kind, earned));
    }

    private void OnCarCheckedOut(System.Numerics.Vector3 position)
    {
        if (disposed || economy is null) return;
        var earned = economy.EarnAtCheckout();
        if (earned.Length == 0) return;
        ui!.Floating.Show(position, FloatingText(Stations.Length, earned));
        ui.Coins.Play(position);
    }

    private string FloatingText(int slot, string earned)
    {
        if (!ReferenceEquals(earnedSeen[slot], earned))
        {
            earnedSeen[slot] = earned;
            floatingTexts[slot] = "+" + earned;
        }
        return floatingTexts[slot];
    }

    private void OnMoneyChanged()
    {
        if (disposed) return;
        ShowMoney();
        if (ui!.Upgrades.IsOpen) ShowStations();
        StartTutorialWhenAffordable();
    }

    /// <summary>The first start's tutorial begins once a purchase can be paid, and leads to the first such station.</summary>
    private void StartTutorialWhenAffordable()
    {
        // Not over the settings panel, which would cover the button it points at; the next payment tries again.
        if (economy!.TutorialDone || ui!.Tutorial.Current != Tutorial.Step.Off || ui.Settings.IsOpen) return;
        foreach (var kind in Stations)
        {
            if (!economy.CanAfford(kind)) continue;
            awayBannerWaits = ui.Hud.AwayBannerShown;
            ui.Hud.ShowAwayEarnings("");
            ui.Tutorial.Start(kind);
            ui.Note("the tutorial leads to " + StationNames.Latin(kind) + ".");
            return;
        }
    }

    /// <summary>
    /// The HUD counts amounts up to the counting number's limit (a 32-bit int); a larger one is given without its
    /// digits, so that it shows at once and the counter is never handed a number it cannot hold.
    /// </summary>
    private void ShowMoney()
    {
        var digits = economy!.MoneyDigits;
        ui!.Hud.ShowMoney(economy.MoneyText, FitsCount(digits) ? digits : null);
    }

    /// <summary>Whether decimal <paramref name="digits"/> (no sign, no leading zeros) are at most <see cref="int.MaxValue"/>.</summary>
    public static bool FitsCount(string digits) =>
        digits.Length < 10 || digits.Length == 10 && string.CompareOrdinal(digits, "2147483647") <= 0;

    private void ShowStations()
    {
        if (disposed || economy is null || ui is null) return;
        for (var i = 0; i < Stations.Length; i++)
        {
            var kind = Stations[i];
            var maxed = economy.IsMaxLevel(kind);
            rows[i] = new StationRow(kind, economy.IsOpen(kind), economy.Level(kind), maxed ? "" : economy.UnlockOrUpgradePriceText(kind), !maxed && economy.CanAfford(kind));
        }
        ui.Upgrades.Show(rows);
    }

    private void RequestBuy(StationKind kind)
    {
        if (disposed || economy is null || economy.IsMaxLevel(kind)) return;
        ui!.RequestBuy(kind, economy.IsOpen(kind), economy.CanAfford(kind), economy.IsExpensive(kind), economy.UnlockOrUpgradePriceText(kind), () => Buy(kind));
    }

    private void Buy(StationKind kind)
    {
        if (disposed || economy is null) return;
        if (!economy.TryBuy(kind))
        {
            ui!.Upgrades.ShowHint(GameInterface.NotEnoughMoney);
            return;
        }
        road!.SetStationLevel(kind, economy.Level(kind));
        ShowStations();
        ui!.Note("bought " + StationNames.Latin(kind) + " level " + economy.Level(kind) + ", money " + economy.MoneyText + ".");
        ui.Tutorial.Purchased(kind);
        Save();
    }

    private void OnAdRewarded()
    {
        if (disposed || economy is null) return;
        economy.StartIncomeBoost(BoostSeconds);
        ui!.Note("the rewarded ad doubles income for " + BoostSeconds + " s.");
        Save();
    }

    private void OnTutorialDone()
    {
        if (economy is null) return;
        economy.TutorialDone = true;
        ui?.Note("the tutorial is done.");
        if (awayBannerWaits && ui is not null)
        {
            awayBannerWaits = false;
            ui.Hud.ShowAwayEarnings(economy.AwayEarningsText);
        }
        Save();
    }

    /// <summary>The sound manager keeps the choices in its own preferences; the save carries them too.</summary>
    private void CopySoundChoices()
    {
        var sound = ComponentSingleton<SoundManager>.Instance;
        economy!.MusicOn = !sound.musicMuted;
        economy.EffectsOn = !sound.soundMuted;
        economy.MusicVolume = sound.musicVolume;
        economy.EffectsVolume = sound.soundVolume;
    }
}
