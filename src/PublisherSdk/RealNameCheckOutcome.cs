namespace Tidewharf.PublisherSdk;

/// <summary>What the device real-name check answers; written "verified", "unverified" or "failed" in a profile.</summary>
public enum RealNameCheckOutcome
{
    /// <summary>The check succeeds and the device is real-name verified.</summary>
    Verified,

    /// <summary>The check succeeds and the device is not verified.</summary>
    Unverified,

    /// <summary>The check itself fails with the profile's code and message.</summary>
    Failed,
}
