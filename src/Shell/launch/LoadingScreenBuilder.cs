using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Makes the loading screen's widgets in code, laid out for a 1280×720 overlay canvas that scales with the screen:
/// the title line over the progress bar (track, fill and figure) near the bottom, the health tips below them, and the
/// update prompt as a dimmed overlay with a centred window (message, size line, and the yes, no, retry and quit buttons
/// in one row that centres whichever of them are shown). The prompt starts hidden, the rest shown.
/// </summary>
public static class LoadingScreenBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public const string HealthAdvice =
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static readonly Color ScreenColour = new(0.09f, 0.12f, 0.18f);
    private static readonly Color TrackColour = new(1f, 1f, 1f, 0.15f);
    private static readonly Color FillColour = new(0.3f, 0.8f, 0.4f);
    private static readonly Color DimColour = new(0f, 0f, 0f, 0.55f);
    private static readonly Color WindowColour = new(0.95f, 0.93f, 0.88f);
    private static readonly Color WindowTextColour = new(0.2f, 0.18f, 0.15f);
    private static readonly Color ConfirmColour = new(0.25f, 0.6f, 0.95f);
    private static readonly Color DismissColour = new(0.55f, 0.55f, 0.58f);

    /// <summary>A root overlay canvas with a raycaster, scaling from the reference resolution (width and height weighed evenly).</summary>
    public static RectTransform CreateCanvas(string name = "Canvas")
    {
        var rect = RectTransform.Create(name);
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        rect.SceneObject.AddComponent<GraphicRaycaster>();
        return rect;
    }

    /// <summary>Builds the loading screen under <paramref name="canvas"/>, stretched over it, with every reference of its <see cref="LoadingUI"/> set.</summary>
    public static LoadingScreen Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Stretch(RectTransform.Create("LoadingUI", canvas));
        AddImage(root, ScreenColour);

        var title = Label(Place("TitleText", root, BottomCentre, new Vector2(0f, 150f), new Vector2(900f, 36f)), "", 24, Color.White);

        var progressBg = Place("ProgressBg", root, BottomCentre, new Vector2(0f, 108f), new Vector2(900f, 28f));
        AddImage(Stretch(RectTransform.Create("Track", progressBg)), TrackColour);
        var fillRect = Stretch(RectTransform.Create("ProgressBar", progressBg));
        fillRect.OffsetMin = new Vector2(3f, 3f);
        fillRect.OffsetMax = new Vector2(-3f, -3f);
        var bar = AddImage(fillRect, FillColour);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var progressText = Label(Stretch(RectTransform.Create("ProgressText", progressBg)), "0%", 18, Color.White);

        var healthTips = Place("HealthTips", root, BottomCentre, new Vector2(0f, 18f), new Vector2(1100f, 64f));
        Label(Stretch(RectTransform.Create("HealthTipsText", healthTips)), HealthAdvice, 16, new Color(0.75f, 0.78f, 0.82f));

        var hotTips = Stretch(RectTransform.Create("HotTips", root));
        AddImage(hotTips, DimColour);
        var window = Place("Window", hotTips, Centre, new Vector2(0f, 40f), new Vector2(600f, 320f));
        AddImage(window, WindowColour);
        var tipsText = Label(Place("TipsText", window, TopCentre, new Vector2(0f, -40f), new Vector2(540f, 60f), TopCentre), "", 28, WindowTextColour);
        var sizeText = Label(Place("DownSizeText", window, TopCentre, new Vector2(0f, -110f), new Vector2(540f, 40f), TopCentre), "", 22, WindowTextColour);

        var row = Place("Buttons", window, BottomCentre, new Vector2(0f, 36f), new Vector2(560f, 64f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        var yes = MakeButton("YesBtn", row, "确定", ConfirmColour);
        var no = MakeButton("NoBtn", row, "取消", DismissColour);
        var retry = MakeButton("RetryBtn", row, "重试", ConfirmColour);
        var quit = MakeButton("QuitBtn", row, "退出", DismissColour);
        hotTips.SceneObject.SetActive(false);

        var ui = root.SceneObject.AddComponent<LoadingUI>();
        ui.hotTips = hotTips.SceneObject;
        ui.progressBar = bar;
        ui.progressText = progressText;
        ui.yesBtn = yes;
        ui.noBtn = no;
        ui.retryBtn = retry;
        ui.quitBtn = quit;
        ui.titleText = title;
        ui.downSizeText = sizeText;
        ui.tipsText = tipsText;
        ui.healthTips = healthTips.SceneObject;
        ui.progressBg = progressBg.SceneObject;
        return new LoadingScreen(root, ui);
    }

    private static Button MakeButton(string name, RectTransform row, string caption, Color colour)
    {
        var rect = RectTransform.Create(name, row);
        rect.SizeDelta = new Vector2(200f, 64f);
        AddImage(rect, colour);
        var button = rect.SceneObject.AddComponent<Button>();
        Label(Stretch(RectTransform.Create("Text", rect)), caption, 24, Color.White).RaycastTarget = false;
        return button;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose anchor and pivot sit at <paramref name="anchor"/> of the parent (or at <paramref name="pivot"/>), moved by <paramref name="position"/>.</summary>
    private static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static RectTransform Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Centre;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static Image AddImage(RectTransform rect, Color colour)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private static TextLabel Label(RectTransform rect, string text, int size, Color colour)
    {
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }
}
