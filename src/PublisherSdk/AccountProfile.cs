namespace Tidewharf.PublisherSdk;

/// <summary>One account the login box offers.</summary>
public sealed record AccountProfile
{
    public string OpenId { get; init; } = "local-open-id-0001";

    public string Nickname { get; init; } = "本地玩家";
}
