using System.Text.Json;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// The account operations. Each ends as the profile says, in a later frame on the main thread: the switch and the
/// visitor binding through the global login callbacks (in their own login modes), the others through the success or
/// failure callback handed in. Only the visitor query answers at once.
/// </summary>
public sealed partial class PublisherSdkClient
{
    /// <summary>Switches to the profile's other account: a global login success (account-switch mode) or failure.</summary>
    public void SwitchAccount()
    {
        Begin(nameof(SwitchAccount));
        var profile = Profile.SwitchAccount;
        LaterFrame.Deliver(() =>
        {
            if (profile.Result == SdkOutcome.Succeed) ReportLoginSuccess(new SdkUser(profile.OpenId, profile.Nickname), LoginMode.AccountSwitch);
            else ReportLoginFailure(profile.Code, profile.Message, LoginMode.AccountSwitch);
        });
    }

    /// <summary>Binds the visitor account to a real account: a global login success (account-binding mode) or failure.</summary>
    public void BindGuestAccount()
    {
        Begin(nameof(BindGuestAccount));
        var profile = Profile.GuestBinding;
        LaterFrame.Deliver(() =>
        {
            if (profile.Result == SdkOutcome.Succeed) ReportLoginSuccess(CurrentUser ?? DefaultUser(), LoginMode.AccountBinding);
            else ReportLoginFailure(profile.Code, profile.Message, LoginMode.AccountBinding);
        });
    }

    /// <summary>Whether the current account is a visitor account; answers at once.</summary>
    public bool IsVisitor()
    {
        var answer = Profile.Visitor.IsVisitor;
        Begin(nameof(IsVisitor), "answer=" + answer);
        return answer;
    }

    public void QueryAccountInfo(Action<IReadOnlyDictionary<string, JsonElement>>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(QueryAccountInfo), Profile.AccountInfo, () => Profile.AccountInfo.Info, SdkInfo.ToJson, onSuccess, onFailure);

    /// <summary>Updates the nickname to the profile's; a success delivers the new nickname, which the current account then carries.</summary>
    public void UpdateNickname(Action<string>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(UpdateNickname), Profile.Nickname, () =>
        {
            var nickname = Profile.Nickname.Nickname;
            if (CurrentUser is { } user) CurrentUser = user with { Nickname = nickname };
            return nickname;
        }, n => n, onSuccess, onFailure);

    /// <summary>Closes (deregisters) the account; a success delivers the SDK's message and logs the account out.</summary>
    public void CloseAccount(Action<string>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(CloseAccount), Profile.CloseAccount, () =>
        {
            CurrentUser = null;
            return Profile.CloseAccount.SuccessMessage;
        }, m => m, onSuccess, onFailure);

    /// <summary>Unbinds the linked account; a success delivers the user record.</summary>
    public void UnbindAccount(Action<SdkUser>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(UnbindAccount), Profile.Unbind, () => CurrentUser ?? DefaultUser(), u => u.ToString(), onSuccess, onFailure);

    public void QueryDevicePrivacyInfo(Action<IReadOnlyDictionary<string, JsonElement>>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(QueryDevicePrivacyInfo), Profile.DevicePrivacyInfo, () => Profile.DevicePrivacyInfo.Info, SdkInfo.ToJson, onSuccess, onFailure);

    /// <summary>Deletes the device information; a success delivers the SDK's message.</summary>
    public void CloseDeviceInfo(Action<string>? onSuccess, Action<int, string>? onFailure) =>
        Finish(nameof(CloseDeviceInfo), Profile.CloseDeviceInfo, () => Profile.CloseDeviceInfo.SuccessMessage, m => m, onSuccess, onFailure);

    private SdkUser DefaultUser() => new(Profile.Login.OpenId, Profile.Login.Nickname);

    private void Begin(string operation, string detail = "")
    {
        calls.Add(operation);
        Journal.Record(operation, detail);
    }

    private void Finish<T>(string operation, OperationProfile outcome, Func<T> value, Func<T, string> describe, Action<T>? onSuccess, Action<int, string>? onFailure)
    {
        Begin(operation);
        LaterFrame.Deliver(() =>
        {
            if (outcome.Result == SdkOutcome.Succeed)
            {
                var result = value();
                Journal.Record(operation + "Succeeded", describe(result));
                onSuccess?.Invoke(result);
            }
            else
            {
                Journal.Record(operation + "Failed", $"code={outcome.Code} message={outcome.Message}");
                onFailure?.Invoke(outcome.Code, outcome.Message);
            }
        });
    }
}
