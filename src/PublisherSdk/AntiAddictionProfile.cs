namespace Tidewharf.PublisherSdk;

/// <summary>An anti-addiction limit the SDK reports after each successful login (after any real-name report).</summary>
public sealed record AntiAddictionProfile
{
    public int RemainingSeconds { get; init; } = 5400;

    public bool NoticeShown { get; init; }
}
