namespace Tidewharf.Shell.Gameplay;

/// <summary>What <see cref="MsplineMove.speed"/> means (stored numbers 0 and 1).</summary>
public enum TimeValue
{
    /// <summary>Seconds for the whole path.</summary>
    time = 0,

    /// <summary>Units per second along the path.</summary>
    speed = 1,
}
