namespace Tidewharf.PublisherSdk;

/// <summary>The logged-in account. Its text form masks the open id, so a user can be logged safely.</summary>
public sealed record SdkUser(string OpenId, string Nickname)
{
    public override string ToString() => $"SdkUser {{ OpenId = {SecretMask.Mask(OpenId)}, Nickname = {Nickname} }}";
}
