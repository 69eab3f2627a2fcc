namespace Tidewharf.PublisherSdk;

/// <summary>An operation whose success delivers the text <see cref="SuccessMessage"/> (closing the account or the device information).</summary>
public sealed record MessageOperationProfile : OperationProfile
{
    public string SuccessMessage { get; init; } = "done";
}
