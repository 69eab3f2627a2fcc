namespace Tidewharf.PublisherSdk.Ads;

/// <summary>The reward verification reported when a video has played to its end.</summary>
public sealed record RewardProfile
{
    public bool Verified { get; init; } = true;

    public float Amount { get; init; } = 10f;

    public string Name { get; init; } = "金币";
}
