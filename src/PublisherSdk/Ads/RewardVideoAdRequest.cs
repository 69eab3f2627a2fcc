namespace Tidewharf.PublisherSdk.Ads;

/// <summary>What a rewarded video is loaded for: the ad unit, the player, the reward offered and how it is played.</summary>
public sealed class RewardVideoAdRequest
{
    public string AdUnitId { get; set; } = string.Empty;

    public string UserId { get; set; } = string.Empty;

    public string RewardName { get; set; } = string.Empty;

    public int RewardAmount { get; set; }

    /// <summary>Free text handed back with server-side reward checks.</summary>
    public string MediaExtra { get; set; } = string.Empty;

    public VideoOrientation Orientation { get; set; } = VideoOrientation.Vertical;

    public bool ExpressAd { get; set; }

    public override string ToString() =>
        $"unit={AdUnitId} user={SecretMask.Mask(UserId)} reward={RewardAmount} {RewardName} extra={MediaExtra} orientation={Orientation} express={ExpressAd}";
}
