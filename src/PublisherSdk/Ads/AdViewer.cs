namespace Tidewharf.PublisherSdk.Ads;

/// <summary>Who ends a rewarded video; written "watch", "skip" or "player" in a profile.</summary>
public enum AdViewer
{
    /// <summary>The video plays to its end and is closed right after, without a person.</summary>
    Watch,

    /// <summary>The video is skipped as soon as the skip button appears, without a person.</summary>
    Skip,

    /// <summary>The player's clicks on the video, the skip button and the close button decide.</summary>
    Player,
}
