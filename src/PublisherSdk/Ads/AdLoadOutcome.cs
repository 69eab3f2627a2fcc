namespace Tidewharf.PublisherSdk.Ads;

/// <summary>What loading a rewarded video ends with; written "loaded" or "error" in a profile.</summary>
public enum AdLoadOutcome
{
    Loaded,
    Error,
}
