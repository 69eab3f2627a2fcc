namespace Tidewharf.PublisherSdk;

/// <summary>An account switch: a success logs in as <see cref="OpenId"/> (the global login success, account-switch mode).</summary>
public sealed record SwitchAccountProfile : OperationProfile
{
    public string OpenId { get; init; } = "local-open-id-0002";

    public string Nickname { get; init; } = "第二个玩家";
}
