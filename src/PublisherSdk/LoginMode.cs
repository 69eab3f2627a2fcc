namespace Tidewharf.PublisherSdk;

/// <summary>Which login flow produced a global login callback.</summary>
public enum LoginMode
{
    NormalLogin,
    AccountBinding,
    AccountSwitch,
}
