namespace Tidewharf.PublisherSdk;

/// <summary>
/// The outcomes the local SDK gives, read from a JSON settings file by <see cref="SdkProfileLoader"/>. Every
/// member may be left out and then has the default shown; unknown members and unknown words are errors.
/// <code>
/// {
///   "startup":       { "result": "succeed" | "fail", "code": -1, "message": "..." },
///   "realNameCheck": { "result": "verified" | "unverified" | "failed", "adult": true, "code": -2, "message": "..." },
///   "login": {
///     "result": "succeed" | "fail",
///     "failuresFirst": 0,              // this many logins fail first, whatever "result" says
///     "code": 1001, "message": "...",  // what a failed login reports
///     "openId": "local-open-id-0001", "nickname": "本地玩家",
///     "realNameAfterLogin": "none" | "adult" | "minor" | "failed"
///   },
///   "antiAddiction": null | { "remainingSeconds": 5400, "noticeShown": false }
/// }
/// </code>
/// The default profile (<see cref="Default"/>) starts, answers the check with a verified adult device, and logs in
/// with the open id "local-open-id-0001" at the first try, with no real-name or anti-addiction report after it.
/// </summary>
public sealed record SdkProfile
{
    public static SdkProfile Default { get; } = new();

    public StartupProfile Startup { get; init; } = new();

    public RealNameCheckProfile RealNameCheck { get; init; } = new();

    public LoginProfile Login { get; init; } = new();

    /// <summary>Reported after each successful login when set; nothing when null.</summary>
    public AntiAddictionProfile? AntiAddiction { get; init; }
}
