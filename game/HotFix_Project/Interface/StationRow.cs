namespace HotFix_Project.Interface;

/// <summary>What the upgrade panel shows of one station: plain values from the economy.</summary>
public readonly struct StationRow
{
    public StationRow(StationKind kind, bool open, int level, string priceText, bool canAfford)
    {
        Kind = kind;
        Open = open;
        Level = level;
        PriceText = priceText;
        CanAfford = canAfford;
    }

    public StationKind Kind { get; }

    public bool Open { get; }

    public int Level { get; }

    /// <summary>The price of the next unlock or upgrade; empty when there is none.</summary>
    public string PriceText { get; }

    public bool CanAfford { get; }
}
