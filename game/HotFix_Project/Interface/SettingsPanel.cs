using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace HotFix_Project.Interface;

/// <summary>
/// The settings panel: music and effects, each with an on/off toggle and a volume slider that the sound manager
/// applies and keeps in its preferences (so the next start shows them as they were left), and the account
/// functions of the publisher SDK (the irreversible ones ask for confirmation in the SDK's dialog first).
/// </summary>
public sealed class SettingsPanel
{
    /// <summary>The account buttons, by the name of their object in the template, and the function each runs.</summary>
    public static readonly (string Button, LoginType Function)[] AccountButtons =
    [
        ("SwitchAccountButton", LoginType.SWITCH_ACCOUNT),
        ("BindGuestButton", LoginType.GUEST_ACCOUNT_BINDING),
        ("IsVisitorButton", LoginType.CHECKOUT_IF_VISITORS),
        ("AccountInfoButton", LoginType.QUERY_ACCOUNT_INFO),
        ("NicknameButton", LoginType.UPDATE_ACCOUNT_NICKNAME),
        ("DevicePrivacyButton", LoginType.QUERY_DEVICE_PRIVACY_INFO),
        ("CloseAccountButton", LoginType.CLOSE_ACCOUNT),
        ("UnbindLinkedAccountButton", LoginType.UNBIND_DOUYIN),
        ("CloseDeviceInfoButton", LoginType.CLOSE_DEVICE_INFO),
    ];

    private readonly SceneObject root;
    private readonly Transform window;

    public SettingsPanel(SceneObject root)
    {
        this.root = root;
        window = Widgets.Rect(root, "Blocker/Window");
        MusicToggle = Widgets.Find<Toggle>(root, "Blocker/Window/Sound/Music/Toggle", "toggle");
        EffectsToggle = Widgets.Find<Toggle>(root, "Blocker/Window/Sound/Effects/Toggle", "toggle");
        MusicVolume = Widgets.Find<Slider>(root, "Blocker/Window/Sound/Music/Volume", "slider");
        EffectsVolume = Widgets.Find<Slider>(root, "Blocker/Window/Sound/Effects/Volume", "slider");
        MusicState = Widgets.Label(root, "Blocker/Window/Sound/Music/State");
        EffectsState = Widgets.Label(root, "Blocker/Window/Sound/Effects/State");
        Restore();
        MusicToggle.OnValueChanged.AddListener(on =>
        {
            Sound.SetMusicMute(!on);
            ShowState(MusicState, on);
            Changed?.Invoke();
        });
        EffectsToggle.OnValueChanged.AddListener(on =>
        {
            Sound.SetSoundMute(!on);
            ShowState(EffectsState, on);
            Changed?.Invoke();
        });
        MusicVolume.OnValueChanged.AddListener(value =>
        {
            Sound.SetMusicVolume(value);
            Changed?.Invoke();
        });
        EffectsVolume.OnValueChanged.AddListener(value =>
        {
            Sound.SetSoundVolume(value);
            Changed?.Invoke();
        });
        foreach (var (name, function) in AccountButtons)
            Clicks.OnClick(Widgets.Button(root, "Blocker/Window/Account/" + name), () => LoginManager.Instance.FunctionDispatch(function));
        Clicks.OnClick(Widgets.Button(root, "Blocker/Window/CloseButton"), Close);
        root.SetActive(false);
    }

    /// <summary>A sound choice changed (the caller copies it into the save).</summary>
    public Action? Changed { get; set; }

    public Toggle MusicToggle { get; }

    public Toggle EffectsToggle { get; }

    public Slider MusicVolume { get; }

    public Slider EffectsVolume { get; }

    public TextLabel MusicState { get; }

    public TextLabel EffectsState { get; }

    public bool IsOpen => EngineObject.IsAlive(root) && root.ActiveSelf;

    public SceneObject Root => root;

    private static SoundManager Sound => ComponentSingleton<SoundManager>.Instance;

    /// <summary>Sets the widgets to the sound manager's choices without telling their listeners.</summary>
    public void Restore()
    {
        var sound = Sound;
        MusicToggle.SetIsOnWithoutNotify(!sound.musicMuted);
        EffectsToggle.SetIsOnWithoutNotify(!sound.soundMuted);
        MusicVolume.SetValueWithoutNotify(sound.musicVolume);
        EffectsVolume.SetValueWithoutNotify(sound.soundVolume);
        ShowState(MusicState, !sound.musicMuted);
        ShowState(EffectsState, !sound.soundMuted);
    }

    public void Open()
    {
        if (IsOpen) return;
        Restore();
        PanelTween.Open(root, window, null);
    }

    public void Close() => PanelTween.Close(root, window, null);

    private static void ShowState(TextLabel label, bool on) => Widgets.SetText(label, on ? "On 开" : "Off 关");
}
