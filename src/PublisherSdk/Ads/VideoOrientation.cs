namespace Tidewharf.PublisherSdk.Ads;

/// <summary>The orientation a rewarded video is played in.</summary>
public enum VideoOrientation
{
    Vertical = 1,
    Horizontal = 2,
}
