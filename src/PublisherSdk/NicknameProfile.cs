namespace Tidewharf.PublisherSdk;

/// <summary>A nickname update: a success delivers <see cref="Nickname"/>, which the account keeps from then on.</summary>
public sealed record NicknameProfile : OperationProfile
{
    public string Nickname { get; init; } = "新昵称";
}
