using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// The first-run tutorial: the guide mask darkens the screen but for a hole around the button to tap next, and lets
/// taps through only inside it. First the upgrades button, then, once the panel has opened, the buy button of the
/// station it was started for (the game starts it when the first purchase can be paid). The hole shrinks onto its
/// button and fits it with a small margin (<see cref="HoleMargin"/>): a circle around a button about as tall as wide,
/// a rectangle around a wide one; the larger hole it shrinks from lies inside the window too, sliding onto the
/// button from where it fits (the mask points at a rectangle of its own, "Hole", laid over the button). A step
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

    /// <summary>Room left around the button inside the hole on each side, in canvas units.</summary>
    public const float HoleMargin = 8f;

    private readonly SceneObject root;
    private readonly Canvas canvas;
    private readonly GuideController guide;
    private readonly TextLabel hint;
    private readonly RectTransform hintBox;
    private readonly RectTransform hole;
    private readonly System.Numerics.Vector3[] corners = new System.Numerics.Vector3[4];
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
        hole = Widgets.Rect(root, "Hole");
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
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(guide) || canvas.RectTransform is not { } area) return;
        width = Screen.Width;
        height = Screen.Height;
        Canvas.UpdateCanvases();
        // The button's rectangle in the mask canvas's units (centred on the screen), the margin added on each side.
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var low = CanvasPoint(area, corners[0]);
        var high = CanvasPoint(area, corners[2]);
        var size = System.Numerics.Vector2.Abs(high - low) + new System.Numerics.Vector2(2f * HoleMargin);
        var centre = (low + high) * 0.5f;
        var shape = ShapeFor(size.X, size.Y);
        hole.SizeDelta = size;
        if (shrink)
        {
            // The hole starts larger and slides from where that whole rectangle (the circle's square) lies inside the
            // window: its edges then move in straight lines to the button's, so it never leaves the window.
            var half = shape == GuideType.Circle ? new System.Numerics.Vector2(size.Length() * 0.5f) : size * 0.5f;
            var (scale, start) = ShrinkStart(centre, half, new System.Numerics.Vector2(area.Rect.Width, area.Rect.Height) * 0.5f);
            hole.AnchoredPosition = start;
            Canvas.UpdateCanvases();
            guide.Guide(canvas, hole, shape, TranslateType.Direct, 1f);
            hole.AnchoredPosition = centre;
            Canvas.UpdateCanvases();
            guide.Guide(canvas, hole, shape, scale, ShrinkSeconds, TranslateType.Slow, ShrinkSeconds);
        }
        else
        {
            hole.AnchoredPosition = centre;
            Canvas.UpdateCanvases();
            guide.Guide(canvas, hole, shape, TranslateType.Direct, 1f);
        }
        var toUpgrades = target == first;
        hint.Text = toUpgrades
            ? "Tap Upgrades to see your stations\n点击“升级”查看你的服务站"
            : "You can pay for this one: tap to buy it\n钱够了：点击购买";
        // The hint sits in the middle, clear of the bars and of the panel's first row.
        hintBox.AnchoredPosition = new System.Numerics.Vector2(0f, toUpgrades ? 0f : -324f);
    }

    /// <summary>
    /// The scale the shrink starts from (at most <see cref="ShrinkScale"/>, at least 1) and the centre it starts at,
    /// for a hole of half extents <paramref name="half"/> ending at <paramref name="centre"/> in a window of half
    /// extents <paramref name="window"/> (all in canvas units, the window's centre at 0): the larger hole lies inside.
    /// </summary>
    public static (float Scale, System.Numerics.Vector2 Start) ShrinkStart(System.Numerics.Vector2 centre, System.Numerics.Vector2 half, System.Numerics.Vector2 window)
    {
        var scale = ShrinkScale;
        if (half.X > 0f) scale = MathF.Min(scale, window.X / half.X);
        if (half.Y > 0f) scale = MathF.Min(scale, window.Y / half.Y);
        scale = MathF.Max(1f, scale);
        return (scale, new System.Numerics.Vector2(Within(centre.X, window.X - half.X * scale), Within(centre.Y, window.Y - half.Y * scale)));
    }

    // The value moved into -limit..limit; a negative limit (the hole wider than the window) keeps it.
    private static float Within(float value, float limit) => limit < 0f ? value : Math.Clamp(value, -limit, limit);

    private static System.Numerics.Vector2 CanvasPoint(RectTransform area, System.Numerics.Vector3 world)
    {
        var screen = ScreenConversions.WorldToScreenPoint(null, world);
        ScreenConversions.ScreenPointToLocalPointInRectangle(area, screen, null, out var local);
        return local;
    }
}
