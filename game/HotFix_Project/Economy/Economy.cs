using System.Globalization;
using System.Text;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;

namespace HotFix_Project.Economy;

/// <summary>
/// The game's money and stations. Money is a number list (base-1000 groups, see <see cref="GameUtility"/>), so it
/// grows without bound and shows with unit suffixes. Each station is locked (level 0) or open at a level; opening
/// and upgrading cost what the <see cref="PriceBook"/> says, and a station earns more and works faster per level.
/// The rewarded ad's boost doubles all income for a while (counted on the world's real-time clock). The state is
/// saved as text with a version (<see cref="SaveText"/>) and restored by <see cref="Load(string?, DateTime?)"/>,
/// which pays what the stations earned while the game was away, measured on the network time and capped.
/// Main thread only; needs a running world.
/// </summary>
public sealed class Economy
{
    public const string SaveKey = "PLAYER_DATA";
    public const int StationCount = 6;

    /// <summary>Money of a new game (the same as the older sample's).</summary>
    public const long StartMoney = 1000;

    /// <summary>Income rises by this share of the level-1 income with every level above 1.</summary>
    public const float IncomeGrowthPerLevel = 0.5f;

    /// <summary>Work time shrinks by this factor with every level above 1 (not below <see cref="MinWorkSeconds"/>).</summary>
    public const float WorkTimePerLevel = 0.85f;

    public const float MinWorkSeconds = 0.5f;

    public const float BoostFactor = 2f;

    /// <summary>Boosts add up to at most this much time left.</summary>
    public const float MaxBoostSeconds = 3600f;

    /// <summary>A purchase costing more than half the money, or at least this much, asks for a confirmation.</summary>
    public const long ExpensiveFrom = 1_000_000;

    /// <summary>Away earnings count at most this long an absence.</summary>
    public const double AwayCapSeconds = 2 * 60 * 60;

    /// <summary>Away earnings reckon one car through every open station per this many seconds.</summary>
    public const double AwaySecondsPerCar = 10;

    /// <summary>A save stamped before this time was not written by this game (a hand-edited or zeroed time): its time away is unknown.</summary>
    public static readonly DateTime EarliestSaveTimeUtc = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly PriceBook prices;
    private readonly int[] levels = new int[StationCount];
    private List<int> money;
    private string? moneyText;
    private float boostEnd;

    // Per station, its next price and what a car pays there, kept until its level or the boost changes: the interface
    // asks for prices every frame and cars pay many times a second, while levels change seldom. The number-list
    // operations always make new lists, so keeping their results is what keeps those calls from allocating.
    private readonly Quote[] quotes = new Quote[StationCount];
    private static readonly List<int> ExpensiveFromList = ToList(ExpensiveFrom);

    private Economy(PriceBook prices, List<int> money)
    {
        this.prices = prices;
        this.money = money;
        for (var i = 0; i < StationCount; i++)
        {
            levels[i] = prices[(StationKind)i].StartLevel;
            quotes[i] = new Quote();
        }
    }

    /// <summary>Something changed the money (income, a purchase, away earnings).</summary>
    public event Action? MoneyChanged;

    /// <summary>A station was opened or upgraded.</summary>
    public event Action<StationKind>? StationChanged;

    public PriceBook Prices => prices;

    /// <summary>A copy of the money as a number list.</summary>
    public List<int> Money => new(money);

    /// <summary>The money with unit suffix ("1.23m").</summary>
    public string MoneyText => moneyText ??= GameUtility.ListToStr(money);

    /// <summary>The money in decimal digits, as the save holds it.</summary>
    public string MoneyDigits => Digits(money);

    /// <summary>The money as a floating-point figure, for animations that count towards it.</summary>
    public double MoneyApproximately => Approximately(money);

    public bool TutorialDone { get; set; }

    public bool MusicOn { get; set; } = true;

    public bool EffectsOn { get; set; } = true;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Cars that have paid at checkout, over all sessions of this save.</summary>
    public long CarsServiced { get; private set; }

    /// <summary>What the stations earned while the game was away, paid at load; empty if nothing.</summary>
    public string AwayEarningsText { get; private set; } = "";

    public List<int> AwayEarnings { get; private set; } = [0];

    /// <summary>True when this economy came from the older sample's save.</summary>
    public bool Migrated { get; private set; }

    public bool BoostActive => BoostSecondsLeft > 0f;

    public float BoostSecondsLeft => Math.Max(0f, boostEnd - Time.RealTimeSinceStartup);

    /// <summary>
    /// The economy of the running game from <paramref name="savedText"/> (a save, the older sample's save, or empty
    /// for a first start), priced from the launch controller and the loaded table (<see cref="PriceBook.FromGame"/>).
    /// A damaged save or one of an unknown version starts a new game with one warning line; never throws. Load the
    /// table bundle (<see cref="PriceBook.TableBundle"/>) first, or the stations take their built-in prices.
    /// </summary>
    public static Economy Load(string? savedText, DateTime? networkNow) => Load(savedText, networkNow, PriceBook.FromGame());

    public static Economy Load(string? savedText, DateTime? networkNow, PriceBook prices)
    {
        ArgumentNullException.ThrowIfNull(prices);
        var economy = new Economy(prices, ToList(StartMoney));
        try
        {
            if (SaveText.TryRead(savedText, out var saved, out var reason)) economy.Restore(saved!, networkNow);
            else if (reason.Length > 0) Log.Warning("Economy: the saved game is not used, " + reason + "; a new game starts.");
        }
        catch (Exception e)
        {
            economy = new Economy(prices, ToList(StartMoney));
            Log.Warning("Economy: the saved game could not be restored (" + e.GetType().Name + "); a new game starts.");
        }
        return economy;
    }

    /// <summary>
    /// Loads the save the preferences store holds under <see cref="SaveKey"/>. A value of another kind there (a number
    /// instead of the save's text) is a damaged save: a new game starts with one warning line.
    /// </summary>
    public static Economy LoadFromPreferences(DateTime? networkNow)
    {
        var store = World.Current.Preferences;
        if (store is null) return Load("", networkNow);
        // The store answers the default for a missing key and for a value of another kind alike.
        string? text = store.GetString(SaveKey, null!);
        if (text is null && store.HasKey(SaveKey))
        {
            Log.Warning("Economy: the saved game is not used, \"" + SaveKey + "\" holds a number, not a save's text; a new game starts.");
            text = "";
        }
        return Load(text, networkNow);
    }

    /// <summary>The network time now: the launch controller's time of the start plus the real time since; empty without one.</summary>
    public static DateTime? NetworkNow()
    {
        var launch = Tidewharf.Shell.Launch.GameLaunch.Instance;
        if (!EngineObject.IsAlive(launch) || launch!.netTime == default) return null;
        return launch.netTime.AddSeconds(Time.RealTimeSinceStartup);
    }

    /// <summary>The save text of the current state, stamped with <paramref name="networkNow"/> when there is one.</summary>
    public string Save(DateTime? networkNow)
    {
        var saved = new SavedGame
        {
            MoneyDigits = MoneyDigits,
            Levels = (int[])levels.Clone(),
            TutorialDone = TutorialDone,
            MusicOn = MusicOn,
            EffectsOn = EffectsOn,
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            CarsServiced = CarsServiced,
            BoostSeconds = BoostSecondsLeft,
            SavedAtUtc = networkNow is { } now ? now.ToUniversalTime() : null,
        };
        return SaveText.Write(saved);
    }

    /// <summary>Stores the save, stamped with <see cref="NetworkNow"/>, through the script host: a save callback as it stands.</summary>
    public void SaveToHost() => SaveToHost(NetworkNow());

    /// <summary>Stores the save through the script host under "PLAYER_DATA".</summary>
    public void SaveToHost(DateTime? networkNow)
    {
        var host = ComponentSingleton<HotfixRuntimeWrapper>.Instance;
        if (EngineObject.IsAlive(host)) host.ILSaveGame(Save(networkNow));
        else Log.Warning("Economy: no script host to save through.");
    }

    public bool IsOpen(StationKind kind) => levels[(int)kind] > 0;

    public int Level(StationKind kind) => levels[(int)kind];

    public int MaxLevel(StationKind kind) => prices[kind].MaxLevel;

    public bool IsMaxLevel(StationKind kind) => levels[(int)kind] >= prices[kind].MaxLevel;

    /// <summary>Seconds a car spends at the station at its level (level 1's time for a locked station).</summary>
    public float WorkSeconds(StationKind kind)
    {
        var station = prices[kind];
        var steps = Math.Max(0, levels[(int)kind] - 1);
        return Math.Max(MinWorkSeconds, station.ServiceSeconds * MathF.Pow(WorkTimePerLevel, steps));
    }

    /// <summary>The price of opening or upgrading the station as a number list; empty at the highest level.</summary>
    public List<int> UnlockOrUpgradePrice(StationKind kind) => new(Priced(kind).Price);

    /// <summary>The price with unit suffix; "MAX" at the highest level.</summary>
    public string UnlockOrUpgradePriceText(StationKind kind) => Priced(kind).PriceText;

    public bool CanAfford(StationKind kind)
    {
        var quote = Priced(kind);
        return quote.Price.Count > 0 && GameUtility.Compare(money, quote.Price);
    }

    /// <summary>The purchase asks for a confirmation: it costs more than half the money, or at least <see cref="ExpensiveFrom"/>.</summary>
    public bool IsExpensive(StationKind kind)
    {
        var quote = Priced(kind);
        if (quote.Price.Count == 0 || IsZero(quote.Price)) return false;
        if (GameUtility.Compare(quote.Price, ExpensiveFromList)) return true;
        return !GameUtility.Compare(money, quote.TwicePrice);
    }

    /// <summary>Opens or upgrades the station when the money suffices; false (nothing changes) otherwise or at the highest level.</summary>
    public bool TryBuy(StationKind kind)
    {
        var price = Priced(kind).Price;
        if (price.Count == 0 || !GameUtility.Compare(money, price)) return false;
        levels[(int)kind]++;
        SetMoney(GameUtility.Sub(money, price));
        StationChanged?.Invoke(kind);
        return true;
    }

    /// <summary>What a car pays at the station now (level and boost counted) as a number list; 0 for a locked station.</summary>
    public List<int> IncomeAt(StationKind kind) => new(Paid(kind).Income);

    /// <summary>A car finished its service at the station: adds its pay; the amount as text, empty when nothing was earned.</summary>
    public string EarnAtStation(StationKind kind) => Earn(kind);

    /// <summary>A car paid at checkout: adds the checkout's pay and counts the car; the amount as text, empty when nothing was earned.</summary>
    public string EarnAtCheckout()
    {
        CarsServiced++;
        return Earn(StationKind.Checkout);
    }

    /// <summary>Doubles income for <paramref name="seconds"/> more (added to a boost that runs, up to <see cref="MaxBoostSeconds"/>).</summary>
    public void StartIncomeBoost(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        var now = Time.RealTimeSinceStartup;
        boostEnd = now + Math.Min(MaxBoostSeconds, BoostSecondsLeft + seconds);
    }

    /// <summary>One car through every open station and checkout, without a boost.</summary>
    public List<int> IncomePerCar()
    {
        List<int> total = [0];
        for (var i = 0; i < StationCount; i++)
        {
            if (levels[i] > 0) total = GameUtility.Add(total, Income(prices[(StationKind)i].ServicePrice, levels[i], 1f));
        }
        return total;
    }

    private void Restore(SavedGame saved, DateTime? networkNow)
    {
        money = GameUtility.StrToList(saved.MoneyDigits);
        moneyText = null;
        // What was repaired goes into one warning line (the older sample's save has no levels to repair).
        var levelsRepaired = saved.LevelsUnreadable;
        for (var i = 0; i < StationCount; i++)
        {
            var station = prices[(StationKind)i];
            levels[i] = Math.Clamp(saved.Levels[i], station.StartLevel, station.MaxLevel);
            if (levels[i] != saved.Levels[i] && !saved.Migrated) levelsRepaired = true;
        }
        TutorialDone = saved.TutorialDone;
        MusicOn = saved.MusicOn;
        EffectsOn = saved.EffectsOn;
        MusicVolume = saved.MusicVolume;
        EffectsVolume = saved.EffectsVolume;
        CarsServiced = saved.CarsServiced;
        Migrated = saved.Migrated;
        if (saved.Migrated) Log.Info("Economy: the older sample's save was carried over with its money, " + GameUtility.ListToStr(money) + ".");
        // A time before this game existed is not a time this game wrote: the time away is unknown, so nothing is paid.
        var savedAt = saved.SavedAtUtc;
        var timeUnknown = savedAt is { } stamp && stamp < EarliestSaveTimeUtc;
        if (timeUnknown) savedAt = null;
        if (levelsRepaired || timeUnknown)
        {
            Log.Warning("Economy: the saved game is damaged in part and used with repairs: "
                + (levelsRepaired ? "station levels that were unreadable or outside their range were brought into it" : "")
                + (levelsRepaired && timeUnknown ? "; " : "")
                + (timeUnknown ? "its save time is before this game existed, so nothing was earned while away" : "") + ".");
        }
        // A clock that went backwards, or no time at all, counts as no time away.
        var away = 0d;
        if (savedAt is { } then && networkNow is { } now) away = Math.Max(0d, (now.ToUniversalTime() - then).TotalSeconds);
        // The boost runs on real time, so it also ran out while the game was away.
        var boostLeft = saved.BoostSeconds - away;
        if (boostLeft > 0) StartIncomeBoost((float)boostLeft);
        PayAway(away);
    }

    private void PayAway(double seconds)
    {
        var cars = Math.Floor(Math.Min(seconds, AwayCapSeconds) / AwaySecondsPerCar);
        if (cars < 1) return;
        var earned = GameUtility.Mult(IncomePerCar(), (float)cars);
        if (IsZero(earned)) return;
        AwayEarnings = earned;
        AwayEarningsText = GameUtility.ListToStr(earned);
        money = GameUtility.Add(money, earned);
        moneyText = null;
    }

    private string Earn(StationKind kind)
    {
        var quote = Paid(kind);
        if (quote.IncomeText.Length == 0) return "";
        AddInto(money, quote.Income);
        moneyText = null;
        MoneyChanged?.Invoke();
        return quote.IncomeText;
    }

    private Quote Priced(StationKind kind)
    {
        var quote = quotes[(int)kind];
        var level = levels[(int)kind];
        if (quote.PriceLevel == level) return quote;
        var price = prices[kind].PriceFrom(level);
        quote.Price = price < 0 ? [] : ToList(price);
        quote.TwicePrice = GameUtility.Add(quote.Price, quote.Price);
        quote.PriceText = price < 0 ? "MAX" : GameUtility.ListToStr(quote.Price);
        quote.PriceLevel = level;
        return quote;
    }

    private Quote Paid(StationKind kind)
    {
        var quote = quotes[(int)kind];
        var level = levels[(int)kind];
        var boosted = BoostActive;
        if (quote.IncomeLevel == level && quote.IncomeBoosted == boosted) return quote;
        quote.Income = level <= 0 ? [0] : Income(prices[kind].ServicePrice, level, boosted ? BoostFactor : 1f);
        quote.IncomeText = IsZero(quote.Income) ? "" : GameUtility.ListToStr(quote.Income);
        quote.IncomeLevel = level;
        quote.IncomeBoosted = boosted;
        return quote;
    }

    // Adds a normal-form amount into the money in place (the pure Add would make a new list for every payment).
    private static void AddInto(List<int> number, List<int> amount)
    {
        var carry = 0;
        for (var i = 0; i < amount.Count || carry > 0; i++)
        {
            if (i == number.Count) number.Add(0);
            var sum = number[i] + carry + (i < amount.Count ? amount[i] : 0);
            carry = sum / 1000;
            number[i] = sum % 1000;
        }
    }

    private void SetMoney(List<int> value)
    {
        money = value;
        moneyText = null;
        MoneyChanged?.Invoke();
    }

    private static List<int> Income(long servicePrice, int level, float boost)
    {
        var factor = (1f + IncomeGrowthPerLevel * (level - 1)) * boost;
        return GameUtility.Mult(ToList(servicePrice), factor);
    }

    private static List<int> ToList(long value) => GameUtility.StrToList(Math.Max(0, value).ToString(CultureInfo.InvariantCulture));

    private static bool IsZero(List<int> number)
    {
        foreach (var group in number)
        {
            if (group != 0) return false;
        }
        return true;
    }

    private static string Digits(List<int> number)
    {
        var text = new StringBuilder(number.Count * 3);
        text.Append(number[^1].ToString(CultureInfo.InvariantCulture));
        for (var i = number.Count - 2; i >= 0; i--) text.Append(number[i].ToString("D3", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static double Approximately(List<int> number)
    {
        var value = 0d;
        for (var i = number.Count - 1; i >= 0; i--) value = value * 1000d + number[i];
        return value;
    }

    /// <summary>A station's next price and its pay, with the level (and boost) they were worked out for; -1: not yet.</summary>
    private sealed class Quote
    {
        public int PriceLevel = -1;
        public List<int> Price = [];
        public List<int> TwicePrice = [];
        public string PriceText = "";
        public int IncomeLevel = -1;
        public bool IncomeBoosted;
        public List<int> Income = [0];
        public string IncomeText = "";
    }
}
