namespace HotFix_Project.Economy;

/// <summary>What a save holds, read from or written to the text under "PLAYER_DATA" by <see cref="SaveText"/>.</summary>
public sealed class SavedGame
{
    /// <summary>The money as decimal digits (no sign, no leading zeros).</summary>
    public string MoneyDigits { get; set; } = "0";

    /// <summary>Level per station in road order; 0 is locked.</summary>
    public int[] Levels { get; set; } = new int[Economy.StationCount];

    /// <summary>A level in the text was there but not a whole number (it reads as 0).</summary>
    public bool LevelsUnreadable { get; set; }

    public bool TutorialDone { get; set; }

    public bool MusicOn { get; set; } = true;

    public bool EffectsOn { get; set; } = true;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    public long CarsServiced { get; set; }

    /// <summary>Seconds of income boost that were left.</summary>
    public float BoostSeconds { get; set; }

    /// <summary>The network time of the save, in UTC; empty when the game had none.</summary>
    public DateTime? SavedAtUtc { get; set; }

    /// <summary>True when the text was the older sample's format, whose money was carried over.</summary>
    public bool Migrated { get; set; }
}
