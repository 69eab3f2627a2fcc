namespace Tidewharf.PublisherSdk;

/// <summary>How one account operation ends: success, or failure with <see cref="Code"/> and <see cref="Message"/>.</summary>
public record OperationProfile
{
    public SdkOutcome Result { get; init; } = SdkOutcome.Succeed;

    public int Code { get; init; } = 2001;

    public string Message { get; init; } = "refused by the profile";
}
