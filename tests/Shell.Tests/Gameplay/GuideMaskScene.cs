using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>
/// An 800×600 headless screen with an overlay canvas (canvas units are pixels, origin at the screen's centre), a
/// button whose canvas rectangle spans x −50 … 150 and y 20 … 80, and a full-screen guide mask above it with both
/// hole shapes and their materials.
/// </summary>
internal sealed class GuideMaskScene : IDisposable
{
    public GuideMaskScene(bool withImage = true, bool withMaterials = true)
    {
        Host.World.Screen.Width = 800;
        Host.World.Screen.Height = 600;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasRect = RectTransform.Create("Canvas");
        Canvas = canvasRect.SceneObject.AddComponent<Canvas>();
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();
        Target = RectTransform.Create("target", canvasRect, new Platform.Mathematics.Rect(350, 320, 200, 60));
        Target.SceneObject.AddComponent<Image>();
        Target.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Clicks++);

        var mask = RectTransform.Create("mask", canvasRect);
        mask.AnchorMin = Vector2.Zero;
        mask.AnchorMax = Vector2.One;
        mask.SizeDelta = Vector2.Zero;
        mask.SceneObject.SetActive(false);
        if (withImage) MaskImage = mask.SceneObject.AddComponent<Image>();
        mask.SceneObject.AddComponent<RectGuide>();
        mask.SceneObject.AddComponent<CircleGuide>();
        Controller = mask.SceneObject.AddComponent<GuideController>();
        if (withMaterials)
        {
            Controller.rectMat = RectMat;
            Controller.circleMat = CircleMat;
        }
        mask.SceneObject.SetActive(true);
        Host.Step();
    }

    public HeadlessHost Host { get; } = new(openPreferences: false);

    public Canvas Canvas { get; }

    public RectTransform Target { get; }

    public Image? MaskImage { get; }

    public GuideController Controller { get; }

    public Material RectMat { get; } = new("UI/GuideMaskRect");

    public Material CircleMat { get; } = new("UI/GuideMaskCircle");

    public int Clicks { get; private set; }

    /// <summary>Clicks at a point in screen pixels (origin bottom-left) and steps one frame.</summary>
    public void ClickAt(float x, float y)
    {
        Host.Input.Click(PointerButton.Primary, new Vector2(x, y));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
