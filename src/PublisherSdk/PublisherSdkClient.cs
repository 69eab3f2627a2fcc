using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.PublisherSdk.Interface;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// The local publisher SDK: start-up, the global callbacks, normal login, the device real-name check and the open-id
/// store, with outcomes taken from an <see cref="SdkProfile"/>. Called on the main thread only. Every answer arrives
/// on the main thread in a later frame, never inside the call that asked for it; a global callback is read when its
/// answer is delivered, so the registration current at that moment receives it. Every call is written to
/// <see cref="Calls"/> by name, in order, and every call and answer with its details to <see cref="Journal"/> (and the
/// log), so a flow's use of the SDK can be checked and shown. The account operations are in
/// <c>PublisherSdkClient.Accounts.cs</c>.
/// </summary>
public sealed partial class PublisherSdkClient
{
    private static PublisherSdkClient? current;

    private readonly List<string> calls = [];
    private Action<string>? deepLinkMessage;
    private Action<bool, string>? abConfigListener;
    private Action<int, string>? realNameFailure;
    private Action<bool>? realNameSuccess;
    private Action<AntiAddictionResult>? antiAddiction;
    private Action<SdkUser, LoginMode>? loginSuccess;
    private Action<int, string, LoginMode>? loginFailure;
    private Action? loginBox;

    public PublisherSdkClient(SdkProfile profile)
    {
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Analytics = new AnalyticsService(this);
        GameReport = new GameReportService(this);
        Ads = new AdService(this);
    }

    /// <summary>The SDK the application set up with <see cref="Install"/>. Throws when there is none yet.</summary>
    public static PublisherSdkClient Current =>
        current ?? throw new InvalidOperationException("The publisher SDK is not set up: call PublisherSdkClient.Install with the configured profile first.");

    public SdkProfile Profile { get; }

    /// <summary>True once a start-up has succeeded.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The open id last handed to the store; null before.</summary>
    public string? OpenId { get; private set; }

    /// <summary>Answers (callbacks) asked for in the current world that have not been delivered yet.</summary>
    public int PendingAnswers => LaterFrame.Pending(World.Current);

    /// <summary>Normal logins asked for so far.</summary>
    public int LoginCount { get; private set; }

    /// <summary>Names of the operations called so far, in order ("SetLoginSuccessCallback", "Start", "Login", ...).</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>Every call and answer with its details, in order.</summary>
    public SdkJournal Journal { get; } = new();

    /// <summary>The logged-in account; null before the first successful login.</summary>
    public SdkUser? CurrentUser { get; private set; }

    /// <summary>The analytics service: events with a label and JSON parameters.</summary>
    public AnalyticsService Analytics { get; }

    /// <summary>The game-report service: content events such as adding to favourites.</summary>
    public GameReportService GameReport { get; }

    /// <summary>The ad service: rewarded video ads.</summary>
    public AdService Ads { get; }

    /// <summary>Makes <paramref name="client"/> the application's SDK and returns it.</summary>
    public static PublisherSdkClient Install(PublisherSdkClient client)
    {
        current = client ?? throw new ArgumentNullException(nameof(client));
        return client;
    }

    public void SetDeepLinkMessageCallback(Action<string>? callback) => Register(ref deepLinkMessage, callback, nameof(SetDeepLinkMessageCallback));

    public void SetAbConfigListener(Action<bool, string>? listener) => Register(ref abConfigListener, listener, nameof(SetAbConfigListener));

    public void SetRealNameFailureCallback(Action<int, string>? callback) => Register(ref realNameFailure, callback, nameof(SetRealNameFailureCallback));

    public void SetRealNameSuccessCallback(Action<bool>? callback) => Register(ref realNameSuccess, callback, nameof(SetRealNameSuccessCallback));

    public void SetAntiAddictionCallback(Action<AntiAddictionResult>? callback) => Register(ref antiAddiction, callback, nameof(SetAntiAddictionCallback));

    public void SetLoginSuccessCallback(Action<SdkUser, LoginMode>? callback) => Register(ref loginSuccess, callback, nameof(SetLoginSuccessCallback));

    public void SetLoginFailureCallback(Action<int, string, LoginMode>? callback) => Register(ref loginFailure, callback, nameof(SetLoginFailureCallback));

    public void SetLoginBoxCallback(Action? callback) => Register(ref loginBox, callback, nameof(SetLoginBoxCallback));

    /// <summary>Starts the SDK; exactly one of the two callbacks is called, in a later frame.</summary>
    public void Start(Action<StartResult>? onSuccess, Action<int, string>? onFailure)
    {
        calls.Add(nameof(Start));
        Journal.Record(nameof(Start));
        var startup = Profile.Startup;
        LaterFrame.Deliver(() =>
        {
            if (startup.Result == SdkOutcome.Succeed)
            {
                IsStarted = true;
                Log.Info("Publisher SDK: started.");
                onSuccess?.Invoke(new StartResult("local-device", "local-installation", "local-user", "local-anonymous-user"));
            }
            else
            {
                Log.Info($"Publisher SDK: start-up failed, code {startup.Code}: {LogText.Safe(startup.Message)}");
                onFailure?.Invoke(startup.Code, startup.Message);
            }
        });
    }

    /// <summary>
    /// Asks whether this device is real-name verified; in a later frame either <paramref name="onSuccess"/> gets
    /// (verified, adult) or <paramref name="onFailure"/> gets (code, message).
    /// </summary>
    public void CheckDeviceRealName(Action<bool, bool>? onSuccess, Action<int, string>? onFailure)
    {
        calls.Add(nameof(CheckDeviceRealName));
        Journal.Record(nameof(CheckDeviceRealName));
        var check = Profile.RealNameCheck;
        LaterFrame.Deliver(() =>
        {
            switch (check.Result)
            {
                case RealNameCheckOutcome.Verified:
                    Log.Info($"Publisher SDK: device real-name check: verified, adult = {check.Adult}.");
                    onSuccess?.Invoke(true, check.Adult);
                    break;
                case RealNameCheckOutcome.Unverified:
                    Log.Info("Publisher SDK: device real-name check: not verified.");
                    onSuccess?.Invoke(false, false);
                    break;
                default:
                    Log.Info($"Publisher SDK: device real-name check failed, code {check.Code}: {LogText.Safe(check.Message)}");
                    onFailure?.Invoke(check.Code, check.Message);
                    break;
            }
        });
    }

    /// <summary>
    /// The normal login. In the next frame the SDK shows its login box (the global login-box callback); with the
    /// profile's "auto" choice the first account is taken and the global login success or failure callback reports
    /// the result in the frame after that, with "player" the drawn box waits for a tap (cancel is a failure). After a
    /// success the profile's real-name report and anti-addiction limit follow, each in a later frame.
    /// </summary>
    public void Login()
    {
        calls.Add(nameof(Login));
        LoginCount++;
        var login = Profile.Login;
        var succeeds = LoginCount > login.FailuresFirst && login.Result == SdkOutcome.Succeed;
        Journal.Record(nameof(Login), $"attempt={LoginCount} choice={login.Choice}");
        LaterFrame.Deliver(() =>
        {
            Journal.Record("LoginBox");
            loginBox?.Invoke();
            if (login.Choice == LoginChoice.Auto)
            {
                LaterFrame.Deliver(() => LoginResult(login.OfferedAccounts[0], succeeds, LoginMode.NormalLogin));
                return;
            }
            var shown = LoginBox.Instance.Show(
                login.OfferedAccounts,
                account => LaterFrame.Deliver(() => LoginResult(account, succeeds, LoginMode.NormalLogin)),
                () => LaterFrame.Deliver(() => ReportLoginFailure(login.CancelCode, login.CancelMessage, LoginMode.NormalLogin)));
            if (!shown) LaterFrame.Deliver(() => LoginResult(login.OfferedAccounts[0], succeeds, LoginMode.NormalLogin));
        });
    }

    /// <summary>Shows a toast: a short text that fades out by itself, after the toasts already queued.</summary>
    public void ShowToast(string text)
    {
        calls.Add(nameof(ShowToast));
        Journal.Record(nameof(ShowToast), text ?? string.Empty);
        ToastPresenter.Instance.Enqueue(text ?? string.Empty, Profile.Toast);
    }

    /// <summary>The open-id store: keeps the logged-in account's open id for the SDK's own services.</summary>
    public void SetOpenId(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        calls.Add(nameof(SetOpenId));
        Journal.Record(nameof(SetOpenId), SecretMask.Mask(openId));
        OpenId = openId;
        Log.Info($"Publisher SDK: open id stored: {SecretMask.Mask(openId)}");
    }

    private void LoginResult(AccountProfile account, bool succeeds, LoginMode mode)
    {
        var login = Profile.Login;
        if (!succeeds)
        {
            ReportLoginFailure(login.Code, login.Message, mode);
            return;
        }
        ReportLoginSuccess(new SdkUser(account.OpenId, account.Nickname), mode);
    }

    private void ReportLoginSuccess(SdkUser user, LoginMode mode)
    {
        CurrentUser = user;
        Journal.Record("LoginSucceeded", $"mode={mode} user={user}");
        Log.Info($"Publisher SDK: login succeeded: {LogText.Safe(user.ToString())}");
        loginSuccess?.Invoke(user, mode);
        LaterFrame.Deliver(ReportAfterLogin);
    }

    private void ReportLoginFailure(int code, string message, LoginMode mode)
    {
        Journal.Record("LoginFailed", $"mode={mode} code={code} message={message}");
        Log.Info($"Publisher SDK: login failed, code {code}: {LogText.Safe(message)}");
        loginFailure?.Invoke(code, message, mode);
    }

    private void ReportAfterLogin()
    {
        switch (Profile.Login.RealNameAfterLogin)
        {
            case RealNameReport.Adult:
            case RealNameReport.Minor:
                realNameSuccess?.Invoke(Profile.Login.RealNameAfterLogin == RealNameReport.Adult);
                break;
            case RealNameReport.Failed:
                realNameFailure?.Invoke(Profile.RealNameCheck.Code, Profile.RealNameCheck.Message);
                break;
        }
        if (Profile.AntiAddiction is { } limit)
        {
            LaterFrame.Deliver(() => antiAddiction?.Invoke(new AntiAddictionResult(limit.RemainingSeconds, limit.NoticeShown)));
        }
    }

    private void Register<T>(ref T? slot, T? callback, string operation)
        where T : Delegate
    {
        calls.Add(operation);
        Journal.Record(operation, callback is null ? "cleared" : string.Empty);
        slot = callback;
    }
}
