namespace Tidewharf.PublisherSdk;

/// <summary>How the SDK's start-up ends. <see cref="Code"/> and <see cref="Message"/> are what a failure reports.</summary>
public sealed record StartupProfile
{
    public SdkOutcome Result { get; init; } = SdkOutcome.Succeed;

    public int Code { get; init; } = -1;

    public string Message { get; init; } = "start-up refused by the profile";
}
