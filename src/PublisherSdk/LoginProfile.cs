namespace Tidewharf.PublisherSdk;

/// <summary>
/// How a normal login ends. The first <see cref="FailuresFirst"/> logins of a run fail whatever <see cref="Result"/>
/// says, so a profile can show the retry after a failure ending in a success. A failure reports <see cref="Code"/>
/// and <see cref="Message"/>; a success reports a user with <see cref="OpenId"/> and then, in later frames,
/// <see cref="RealNameAfterLogin"/> through the global real-name callbacks.
/// </summary>
public sealed record LoginProfile
{
    public SdkOutcome Result { get; init; } = SdkOutcome.Succeed;

    public int FailuresFirst { get; init; }

    public int Code { get; init; } = 1001;

    public string Message { get; init; } = "login refused by the profile";

    public string OpenId { get; init; } = "local-open-id-0001";

    public string Nickname { get; init; } = "本地玩家";

    public RealNameReport RealNameAfterLogin { get; init; } = RealNameReport.None;
}
