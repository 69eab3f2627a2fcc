namespace Tidewharf.PublisherSdk.Ads;

/// <summary>
/// How rewarded videos behave: the load's outcome (an error reports <see cref="Code"/> and <see cref="Message"/>),
/// whether the video is reported cached after loading, its length and the time after which it can be skipped (in
/// unscaled seconds), who ends it, whether the viewer clicks the video once, and the reward verification.
/// </summary>
public sealed record RewardVideoProfile
{
    public AdLoadOutcome Load { get; init; } = AdLoadOutcome.Loaded;

    public int Code { get; init; } = 40001;

    public string Message { get; init; } = "no ad filled by the profile";

    public bool Cached { get; init; } = true;

    public float VideoSeconds { get; init; } = 15f;

    public float SkipAfterSeconds { get; init; } = 5f;

    public AdViewer Viewer { get; init; } = AdViewer.Watch;

    public bool Clicked { get; init; }

    public RewardProfile Reward { get; init; } = new();
}
