using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// The first-run tutorial: the guide mask darkens the screen but for a hole around the button to tap next, and lets
/// taps through only inside it. First the upgrades button (a circle that shrinks onto it), then, once the panel has
/// opened, the buy button of the station it was started for (a rectangle; the game starts it when the first
/// purchase can be paid). A tap on that one ends the tutorial: the mask goes and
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
        buy.OnClick.AddListener(OnBuy);
        panel.Opened = OnPanelOpened;
        if (panel.IsOpen)
        {
            // The panel covers the upgrades button: straight to the buy button.
            Current = Step.BuyFirst;
            PointAt(buy, GuideType.Rect, shrink: true);
            return;
        }
        Current = Step.OpenUpgrades;
        PointAt(first, GuideType.Circle, shrink: true);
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
            PointAt(first, GuideType.Circle, shrink: false);
            return;
        }
        if (Screen.Width == width && Screen.Height == height) return;
        if (Current == Step.OpenUpgrades) PointAt(first, GuideType.Circle, shrink: false);
        else if (panel.IsOpen && buy is not null) PointAt(buy, GuideType.Rect, shrink: false);
    }

    private void OnFirst()
    {
        if (Current != Step.OpenUpgrades) return;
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
        if (buy is not null) PointAt(buy, GuideType.Rect, shrink: true);
    }

    private void OnBuy()
    {
        if (Current != Step.BuyFirst) return;
        Finish();
    }

    /// <summary>Ends the tutorial at once (also when its buttons are gone).</summary>
    public void Finish()
    {
        if (Current == Step.Finished) return;
        Current = Step.Finished;
        if (EngineObject.IsAlive(guide)) guide.ResetMask();
        if (EngineObject.IsAlive(root)) root.SetActive(false);
        Done?.Invoke();
    }

    private void PointAt(Button target, GuideType shape, bool shrink)
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(guide)) return;
        width = Screen.Width;
        height = Screen.Height;
        Canvas.UpdateCanvases();
        var rect = (RectTransform)target.Transform;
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
