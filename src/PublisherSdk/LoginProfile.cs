namespace Tidewharf.PublisherSdk;

/// <summary>
/// How a normal login ends. The first <see cref="FailuresFirst"/> logins of a run fail whatever <see cref="Result"/>
/// says, so a profile can show the retry after a failure ending in a success. A failure reports <see cref="Code"/>
/// and <see cref="Message"/>; a success reports the chosen account and then, in later frames,
/// <see cref="RealNameAfterLogin"/> through the global real-name callbacks. The login box offers <see cref="Accounts"/>
/// (when empty, the one account <see cref="OpenId"/>, <see cref="Nickname"/>); <see cref="Choice"/> says whether the
/// first is taken at once or the player taps one. Cancelling the box is a failure with <see cref="CancelCode"/>.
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

    public LoginChoice Choice { get; init; } = LoginChoice.Auto;

    public IReadOnlyList<AccountProfile> Accounts { get; init; } = [];

    public int CancelCode { get; init; } = -3;

    public string CancelMessage { get; init; } = "the player closed the login box";

    /// <summary>The accounts the login box lists: <see cref="Accounts"/>, or the single default account.</summary>
    public IReadOnlyList<AccountProfile> OfferedAccounts =>
        Accounts.Count > 0 ? Accounts : [new AccountProfile { OpenId = OpenId, Nickname = Nickname }];
}
