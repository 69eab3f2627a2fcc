using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// The first-run tutorial: the guide mask darkens the screen but for a hole around the button to tap next, and lets
/// taps through only inside it. First the upgrades button, then, once the panel has opened, the buy button of the
/// station it was started for (the game starts it when the first purchase can be paid). The hole shrinks onto its
/// button and fits it: a circle around a button about as tall as wide, a rectangle around a wide one. A step
/// advances only on what really happened: the panel opening (a tap the click lock dropped opens nothing), and the
/// purchase, which the caller reports through <see cref="Purchased"/> (a dropped tap, a refused price or a
/// cancelled confirmation buys nothing; the confirmation dialog is drawn over the mask). Then the mask goes and
/// <see cref="Done"/> runs once (the caller remembers it in the save). When the window changes size the hole is cut
/// again around where the button now is.
/// </summary>
public sealed class Tutorial
{
    public const float ShrinkScale = 3f;
    public const float ShrinkSeconds = 0.6f;

    private readonly SceneObject root;
    private readonly Canvas canvas;
    private readonly GuideController guide;
    private readonly TextLabel hint;
    private readonly RectTransform hintBox;
    private readonly Button first;
    private Button? buy;
    private readonly UpgradePanel panel;
    private int width;
    private int height;

    public Tutorial(SceneObject root, Button upgradesButton, UpgradePanel panel)
    {
        this.root = root;
        this.panel = panel;
        canvas = root.GetComponent<Canvas>() ?? throw new InvalidOperationException("The guide mask template has no canvas at its root.");
        guide = Widgets.Find<GuideController>(root, "Mask", "guide controller");
        hint = Widgets.Label(root, "Hint/Text");
        hintBox = Widgets.Rect(root, "Hint");
        first = upgradesButton;
        root.SetActive(false);
    }

    public enum Step
    {
        Off,
        OpenUpgrades,
        BuyFirst,
        Finished,
    }

    public Step Current { get; private set; }

    /// <summary>Runs once, when the tutorial's last tap has been made.</summary>
    public Action? Done { get; set; }

    public GuideController Guide => guide;

    public SceneObject Root => root;

    public string HintShown => hint.Text;

    /// <summary>The station whose buy button the tutorial leads to.</summary>
    public StationKind Target { get; private set; }

    /// <summary>Starts at the first step, leading to <paramref name="target"/>'s buy button; the caller does not start it once the save says it is done.</summary>
    public void Start(StationKind target)
    {
        if (Current != Step.Off || !EngineObject.IsAlive(root)) return;
        Target = target;
        buy = panel.BuyButton(target);
        root.SetActive(true);
        first.OnClick.AddListener(OnFirst);
        panel.Opened += OnPanelOpened;
        if (panel.IsOpen)
        {
            // The panel covers the upgrades button: straight to the buy button.
            Current = Step.BuyFirst;
            PointAt(buy, shrink: true);
            return;
        }
        Current = Step.OpenUpgrades;
        PointAt(first, shrink: true);
    }

    /// <summary>Per frame: follows a change of the window's size.</summary>
    public void Tick()
    {
        if (Current is Step.Off or Step.Finished || !EngineObject.IsAlive(root)) return;
        if (Current == Step.BuyFirst && !panel.IsOpen)
        {
            // The panel went (it was closing when the tutorial began): back to the upgrades button.
            Current = Step.OpenUpgrades;
            guide.isRaycast = false;
            PointAt(first, shrink: false);
            return;
        }
        if (Screen.Width == width && Screen.Height == height) return;
        if (Current == Step.OpenUpgrades) PointAt(first, shrink: false);
        else if (panel.IsOpen && buy is not null) PointAt(buy, shrink: false);
    }

    /// <summary>
    /// The caller bought <paramref name="kind"/>: while the tutorial runs that ends it (its lesson is learnt, and the
    /// mask would otherwise keep pointing at a price that has changed).
    /// </summary>
    public void Purchased(StationKind kind)
    {
        if (Current is Step.Off or Step.Finished) return;
        Finish();
    }

    private void OnFirst()
    {
        // The interface's own listener ran first: a tap the click lock dropped has opened nothing.
        if (Current != Step.OpenUpgrades || !panel.IsOpen) return;
        Current = Step.BuyFirst;
        // The hole closes while the panel grows and opens again around the buy button once it has its size.
        guide.ResetMask();
        guide.isRaycast = true;
        hint.Text = "";
    }

    private void OnPanelOpened()
    {
        if (Current != Step.BuyFirst || !EngineObject.IsAlive(root)) return;
        guide.isRaycast = false;
        if (buy is not null) PointAt(buy, shrink: true);
    }

    /// <summary>Ends the tutorial at once (also when its buttons are gone).</summary>
    public void Finish()
    {
        if (Current == Step.Finished) return;
        Current = Step.Finished;
        panel.Opened -= OnPanelOpened;
        if (EngineObject.IsAlive(guide)) guide.ResetMask();
        if (EngineObject.IsAlive(root)) root.SetActive(false);
        Done?.Invoke();
    }

    /// <summary>
    /// The hole that fits a button of this size: a circle (its radius is the half diagonal) only where that stays
    /// close to the button; around a wide or tall one it would uncover far more than the button, so a rectangle.
    /// </summary>
    public static GuideType ShapeFor(float width, float height)
    {
        var longer = MathF.Max(width, height);
        var shorter = MathF.Min(width, height);
        return shorter > 0f && longer <= shorter * MaxCircleAspect ? GuideType.Circle : GuideType.Rect;
    }

    /// <summary>The widest button (width ÷ height) that still gets a round hole.</summary>
    public const float MaxCircleAspect = 1.5f;

    private void PointAt(Button target, bool shrink)
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(guide)) return;
        width = Screen.Width;
        height = Screen.Height;
        Canvas.UpdateCanvases();
        var rect = (RectTransform)target.Transform;
        var shape = ShapeFor(rect.Rect.Width, rect.Rect.Height);
        if (shrink) guide.Guide(canvas, rect, shape, ShrinkScale, ShrinkSeconds, TranslateType.Direct, 1f);
        else guide.Guide(canvas, rect, shape, TranslateType.Direct, 1f);
        var toUpgrades = target == first;
        hint.Text = toUpgrades
            ? "Tap Upgrades to see your stations\n点击“升级”查看你的服务站"
            : "You can pay for this one: tap to buy it\n钱够了：点击购买";
        // The hint sits in the middle, clear of the bars and of the panel's first row.
        hintBox.AnchoredPosition = new System.Numerics.Vector2(0f, toUpgrades ? 0f : -324f);
    }
}
