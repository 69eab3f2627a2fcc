using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;

namespace HotFix_Project.Interface;

/// <summary>
/// The whole interface of the game, built from the templates in the asset cache (their bundles loaded first): the
/// HUD, the upgrade panel, the settings panel, the tutorial's guide mask, the floating texts, the coin bursts and the
/// rewarded ad offer. It knows nothing of the economy: the caller feeds it texts and rows and hears its requests.
/// All of it goes with <see cref="Dispose"/>; calls after that do nothing.
/// </summary>
public sealed class GameInterface
{
    public const string NotEnoughMoney = "Not enough money yet  金钱不足";

    private readonly List<SceneObject> roots = [];
    private readonly List<Canvas> canvases = [];
    private int fittedWidth;
    private int fittedHeight;
    private bool disposed;

    private GameInterface(ResMgr resources, IReadOnlyList<StationKind> stations, bool debug)
    {
        Debug = debug;
        Hud = new Hud(Add(resources, InterfaceAssets.Hud));
        Upgrades = new UpgradePanel(Add(resources, InterfaceAssets.UpgradePanel), Template(resources, InterfaceAssets.StationRow), stations);
        Settings = new SettingsPanel(Add(resources, InterfaceAssets.SettingsPanel));
        Tutorial = new Tutorial(Add(resources, InterfaceAssets.GuideMask), Hud.UpgradesButton, Upgrades);
        var coinSprite = CoinSprite(resources);
        if (coinSprite is not null) Hud.CoinIcon.Sprite = coinSprite;
        Floating = new FloatingTexts(Template(resources, InterfaceAssets.FloatingText), Hud.EffectsLayer, Hud.Canvas.RectTransform!);
        Coins = new CoinBurst(Hud, coinSprite);
        Ad = new AdOffer();
        Ad.Status = text => Widgets.SetText(Hud.AdLabel, text);
        Clicks.OnClick(Hud.UpgradesButton, () =>
        {
            Upgrades.ShowHint("");
            Upgrades.Open();
        });
        Clicks.OnClick(Hud.SettingsButton, Settings.Open);
        if (debug) Hud.LeaveRoomForDebugOverlay();
        Clicks.OnClick(Hud.AdButton, () => Ad.Play());
        foreach (var root in roots)
        {
            if (root.GetComponent<Canvas>() is { } canvas) canvases.Add(canvas);
        }
        FitToWindow();
    }

    public Hud Hud { get; }

    public UpgradePanel Upgrades { get; }

    public SettingsPanel Settings { get; }

    public Tutorial Tutorial { get; }

    public FloatingTexts Floating { get; }

    public CoinBurst Coins { get; }

    public AdOffer Ad { get; }

    /// <summary>Debug mode: the interface's notes go to the debug window's list as well.</summary>
    public bool Debug { get; }

    public bool IsAlive => !disposed && Hud.IsAlive;

    /// <summary>Builds the interface; a template missing from the asset cache or lacking a widget is an error naming it.</summary>
    public static GameInterface Build(ResMgr resources, IReadOnlyList<StationKind> stations, bool debug) => new(resources, stations, debug);

    /// <summary>
    /// A buy request from a row: refused with a hint when it cannot be paid; confirmed in the dialog first when
    /// <paramref name="expensive"/>; otherwise <paramref name="buy"/> runs at once.
    /// </summary>
    public void RequestBuy(StationKind kind, bool open, bool canAfford, bool expensive, string priceText, Action buy)
    {
        if (disposed) return;
        if (!canAfford)
        {
            Upgrades.ShowHint(NotEnoughMoney);
            return;
        }
        Upgrades.ShowHint("");
        if (!expensive)
        {
            buy();
            return;
        }
        var title = (open ? "Upgrade " : "Unlock ") + StationNames.Latin(kind) + " for " + priceText + "?\n"
            + "花费 " + priceText + (open ? " 升级" : " 解锁") + StationNames.Chinese(kind) + "？";
        DialogManager.Instance.ShowDialog(title, () =>
        {
            if (!disposed) buy();
        }, null);
    }

    /// <summary>Writes a line to the log, and in debug mode to the debug window's list.</summary>
    public void Note(string line)
    {
        Log.Info("HotFix_Project: " + line);
        if (Debug) DebugManager.Log(line);
    }

    /// <summary>Per frame: the screens' scale after a resize, the money count, the tutorial's hole after a resize.</summary>
    public void Tick(float deltaTime)
    {
        if (disposed) return;
        FitToWindow();
        Hud.Tick(deltaTime);
        Tutorial.Tick();
    }

    /// <summary>The scale every screen is drawn at in the current window (<see cref="ScreenFit"/>).</summary>
    public float Scale => ScreenFit.ScaleFor(Screen.Width, Screen.Height);

    // Every screen gets the window's scale when the window changes size (and once at the start).
    private void FitToWindow()
    {
        if (Screen.Width == fittedWidth && Screen.Height == fittedHeight) return;
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        foreach (var canvas in canvases) ScreenFit.Apply(canvas);
        if (Debug) Hud.FitDebugTitle(fittedWidth / Scale);
    }

    /// <summary>Removes every screen of the interface.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Floating.Dispose();
        foreach (var root in roots)
        {
            if (EngineObject.IsAlive(root)) EngineObject.Destroy(root, 0f);
        }
    }

    private SceneObject Add(ResMgr resources, string path)
    {
        var root = EngineObject.Instantiate(Template(resources, path), null);
        roots.Add(root);
        return root;
    }

    private static AssetTemplate Template(ResMgr resources, string path) =>
        resources.GetAssetCache<AssetTemplate>(path) ?? throw new InvalidOperationException($"The interface template \"{path}\" is not in the asset cache (is its bundle loaded?).");

    private static Sprite? CoinSprite(ResMgr resources)
    {
        var texture = resources.GetAssetCache<Texture>(InterfaceAssets.Coin);
        if (texture is null)
        {
            Log.Error("HotFix_Project: the coin texture \"" + InterfaceAssets.Coin + "\" is not in the asset cache; coins show plain.");
            return null;
        }
        return Sprite.Create(texture, new PixelRect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
    }
}
