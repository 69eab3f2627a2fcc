namespace Tidewharf.PublisherSdk;

/// <summary>
/// What the SDK reports through the global real-name callbacks after a successful login; written "none", "adult",
/// "minor" or "failed" in a profile.
/// </summary>
public enum RealNameReport
{
    None,
    Adult,
    Minor,
    Failed,
}
