using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// The SDK's login box: a one-tap list of accounts and a cancel button on the SDK canvas. Tapping an account or
/// cancel closes the box and runs the matching action once. A new <see cref="Show"/> while the box is open replaces
/// it; the replaced box's actions never run. At most <see cref="MaxAccounts"/> accounts are listed.
/// </summary>
public sealed class LoginBox : CanvasSingleton<LoginBox>
{
    public const float AccountHeight = 64f;
    public const float AccountGap = 12f;

    /// <summary>The most accounts the box's list has room for; further ones are left out.</summary>
    public const int MaxAccounts = 3;

    private SceneObject? box;

    /// <summary>True while a box is open.</summary>
    public bool IsOpen => IsAlive(box);

    /// <summary>The account buttons of the open box, in list order (empty when closed).</summary>
    public IReadOnlyList<Button> AccountButtons { get; private set; } = [];

    /// <summary>The cancel button of the open box, or null.</summary>
    public Button? CancelButton { get; private set; }

    /// <summary>Opens the box listing <paramref name="accounts"/>; false (with an error line) when its templates are unusable.</summary>
    public bool Show(IReadOnlyList<AccountProfile> accounts, Action<AccountProfile> picked, Action cancelled)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(picked);
        ArgumentNullException.ThrowIfNull(cancelled);
        Close();
        var root = SdkTemplates.Instantiate(SdkTemplates.LoginBox, Canvas.Transform);
        if (root is null) return false;
        var widgets = new TemplateWidgets(root, SdkTemplates.LoginBox);
        var list = widgets.Get<RectTransform>("Window/Accounts");
        var cancel = widgets.Get<Button>("Window/Cancel");
        if (!widgets.Complete()) return false;

        var buttons = new List<Button>();
        var done = false;
        void Finish(Action action)
        {
            if (done) return;
            done = true;
            Close();
            action();
        }
        if (accounts.Count > MaxAccounts) Log.Warning($"Publisher SDK: the login box lists the first {MaxAccounts} of {accounts.Count} accounts.");
        for (var i = 0; i < Math.Min(accounts.Count, MaxAccounts); i++)
        {
            var account = accounts[i];
            var item = SdkTemplates.Instantiate(SdkTemplates.LoginAccount, list);
            if (item is null) break;
            var itemWidgets = new TemplateWidgets(item, SdkTemplates.LoginAccount);
            var button = itemWidgets.Get<Button>("");
            var label = itemWidgets.Get<TextLabel>("Text");
            if (!itemWidgets.Complete()) break;
            if (item.Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(0f, -i * (AccountHeight + AccountGap));
            LabelFit.Set(label, account.Nickname, singleLine: true, suffix: $"  ({SecretMask.Mask(account.OpenId)})");
            button.OnClick.AddListener(() => Finish(() => picked(account)));
            buttons.Add(button);
        }
        cancel.OnClick.AddListener(() => Finish(cancelled));
        box = root;
        AccountButtons = buttons;
        CancelButton = cancel;
        return true;
    }

    /// <summary>Closes the open box without running its actions.</summary>
    public void Close()
    {
        if (IsAlive(box)) Destroy(box!);
        box = null;
        AccountButtons = [];
        CancelButton = null;
    }
}
