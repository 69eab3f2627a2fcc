namespace Tidewharf.PublisherSdk.Ads;

/// <summary>Where a rewarded video ad is in its life: each ad is loaded and shown once.</summary>
public enum RewardVideoAdState
{
    Created,
    Loading,
    Loaded,
    LoadFailed,
    Showing,
    Closed,
    Disposed,
}
