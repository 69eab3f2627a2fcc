using Tidewharf.PublisherSdk.Ads;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// The outcomes the local SDK gives, read from a JSON settings file by <see cref="SdkProfileLoader"/>. Every
/// member may be left out and then has its default; the README lists the whole schema. The default profile
/// (<see cref="Default"/>) starts, answers the check with a verified adult device, logs in with the open id
/// "local-open-id-0001" at the first try without drawing the login box, lets every account operation succeed,
/// and plays rewarded videos to their end without a person.
/// </summary>
public sealed record SdkProfile
{
    public static SdkProfile Default { get; } = new();

    public StartupProfile Startup { get; init; } = new();

    public RealNameCheckProfile RealNameCheck { get; init; } = new();

    public LoginProfile Login { get; init; } = new();

    /// <summary>Reported after each successful login when set; nothing when null.</summary>
    public AntiAddictionProfile? AntiAddiction { get; init; }

    public SwitchAccountProfile SwitchAccount { get; init; } = new();

    /// <summary>Binding the visitor account; a success is a global login success in account-binding mode.</summary>
    public OperationProfile GuestBinding { get; init; } = new();

    public VisitorProfile Visitor { get; init; } = new();

    public InfoQueryProfile AccountInfo { get; init; } = new() { Info = SdkInfo.Parse("""{ "nickname": "本地玩家", "level": 1, "isVisitor": false }""") };

    public NicknameProfile Nickname { get; init; } = new();

    public MessageOperationProfile CloseAccount { get; init; } = new() { SuccessMessage = "账号已注销" };

    /// <summary>Unbinding the linked account; a success delivers the logged-in user.</summary>
    public OperationProfile Unbind { get; init; } = new();

    public InfoQueryProfile DevicePrivacyInfo { get; init; } = new() { Info = SdkInfo.Parse("""{ "deviceModel": "local-desktop", "oaid": "" }""") };

    public MessageOperationProfile CloseDeviceInfo { get; init; } = new() { SuccessMessage = "设备信息已注销" };

    public RewardVideoProfile RewardVideo { get; init; } = new();

    public ToastProfile Toast { get; init; } = new();
}
