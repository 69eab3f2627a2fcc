namespace HotFix_Project.Economy;

/// <summary>
/// What one station costs and pays: its unlock price, the price of each upgrade, what a car pays for its service
/// and how long the service takes, both at level 1. Level 0 is locked; the highest level is one more than the
/// number of upgrades.
/// </summary>
public sealed class StationPrices
{
    public StationPrices(StationKind kind, long unlockMoney, IReadOnlyList<long> upgradeMoney, long servicePrice, float serviceSeconds)
    {
        Kind = kind;
        UnlockMoney = unlockMoney;
        UpgradeMoney = upgradeMoney;
        ServicePrice = servicePrice;
        ServiceSeconds = serviceSeconds;
    }

    public StationKind Kind { get; }

    /// <summary>The price of opening the locked station; 0: the station is open from the start.</summary>
    public long UnlockMoney { get; }

    /// <summary>Entry i is the price of the upgrade from level i + 1 to level i + 2.</summary>
    public IReadOnlyList<long> UpgradeMoney { get; }

    /// <summary>What a car pays for the service at level 1.</summary>
    public long ServicePrice { get; }

    /// <summary>How long a car's service takes at level 1.</summary>
    public float ServiceSeconds { get; }

    public int MaxLevel => UpgradeMoney.Count + 1;

    /// <summary>The level a new game starts the station at: open (1) when opening it costs nothing.</summary>
    public int StartLevel => UnlockMoney == 0 ? 1 : 0;

    /// <summary>The price of the step from <paramref name="level"/> to the next level; -1 at the highest level.</summary>
    public long PriceFrom(int level)
    {
        if (level <= 0) return UnlockMoney;
        return level < MaxLevel ? UpgradeMoney[level - 1] : -1;
    }
}
