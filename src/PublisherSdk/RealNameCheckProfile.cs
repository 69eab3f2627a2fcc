namespace Tidewharf.PublisherSdk;

/// <summary>
/// What the device real-name check answers. <see cref="Adult"/> is the adult flag of a verified answer (an unverified
/// device always reports false); <see cref="Code"/> and <see cref="Message"/> are what a failed check reports.
/// </summary>
public sealed record RealNameCheckProfile
{
    public RealNameCheckOutcome Result { get; init; } = RealNameCheckOutcome.Verified;

    public bool Adult { get; init; } = true;

    public int Code { get; init; } = -2;

    public string Message { get; init; } = "real-name check refused by the profile";
}
