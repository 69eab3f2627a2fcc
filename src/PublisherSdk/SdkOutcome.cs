namespace Tidewharf.PublisherSdk;

/// <summary>Whether an operation of the local SDK succeeds or fails; written "succeed" or "fail" in a profile.</summary>
public enum SdkOutcome
{
    Succeed,
    Fail,
}
