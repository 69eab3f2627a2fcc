/*
 * Builds the guide mask from a JSON template instead of in code and checks that it works the same
 * way on an 800×600 headless screen. The template is parsed with a resolver that turns its two
 * material paths into in-memory materials, then instantiated under the canvas. A rectangular guide
 * must write its hole into the resolved material, and a click on the target must reach the button.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>A guide mask made from a template document, its materials referred to by asset path, as a game ships it.</summary>
public sealed class GuideMaskTemplateTests : IDisposable
{
    /// <summary>
    /// Anchors from (0, 0) to (1, 1) with a zero SizeDelta stretch the mask over its parent canvas.
    /// The two material paths must match the cases in Materials.Resolve exactly, or they resolve to
    /// null.
    /// </summary>
    private const string Template = """
        { "objects": [ { "id": 1, "name": "GuideMask", "layer": 5,
            "transform": { "type": "Tidewharf.Platform.UI.RectTransform",
                "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0], "AnchoredPosition": [0, 0] } },
            "components": [
                { "id": 2, "type": "Tidewharf.Platform.UI.Image", "fields": { "Color": "#000000BF" } },
                { "id": 3, "type": "Tidewharf.Shell.Gameplay.RectGuide" },
                { "id": 4, "type": "Tidewharf.Shell.Gameplay.CircleGuide" },
                { "id": 5, "type": "Tidewharf.Shell.Gameplay.GuideController", "fields": {
                    "rectMat": { "asset": "Assets/AssetsPackage/Materials/GuideRect.mat" },
                    "circleMat": { "asset": "Assets/AssetsPackage/Materials/GuideCircle.mat" } } } ] } ] }
        """;

    private sealed class Materials : IAssetResolver
    {
        public Material Rect { get; } = new("UI/GuideMaskRect");

        public Material Circle { get; } = new("UI/GuideMaskCircle");

        /// <summary>
        /// Repeated calls give out the same two instances, so the test can read from them what the
        /// controller wrote.
        /// </summary>
        public Asset? Resolve(string assetPath) => assetPath switch
        {
            "Assets/AssetsPackage/Materials/GuideRect.mat" => Rect,
            "Assets/AssetsPackage/Materials/GuideCircle.mat" => Circle,
            _ => null,
        };
    }

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_mask_from_its_template_guides_to_a_button_and_lets_its_touches_through()
    {
        host.World.Screen.Width = 800;
        host.World.Screen.Height = 600;
        // The template names its components by type name in plain text, so the shell's types are
        // registered before it is parsed.
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasRect = RectTransform.Create("Canvas");
        var canvas = canvasRect.SceneObject.AddComponent<Canvas>();
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();
        var target = RectTransform.Create("target", canvasRect, new Platform.Mathematics.Rect(350, 320, 200, 60));
        target.SceneObject.AddComponent<Image>();
        var clicks = 0;
        target.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var materials = new Materials();
        var mask = AssetTemplate.Parse(Template, "Prefabs/GuideMask.template", materials).Instantiate(canvasRect);
        host.Step();

        var guide = mask.GetComponent<GuideController>()!;
        guide.Guide(canvas, target, GuideType.Rect);
        Assert.Equal(new Vector4(50, 50, 0, 0), materials.Rect.GetVector("_Center"));
        Assert.Equal(100f, materials.Rect.GetFloat("_SliderX"), 3);
        // This click is at canvas point (−300, −200), outside the target; the next, at (50, 50),
        // is on its centre. A step follows each so that the input is handled before the count is
        // read.
        host.Input.Click(PointerButton.Primary, new Vector2(100, 100));
        host.Step();
        host.Input.Click(PointerButton.Primary, new Vector2(450, 350));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
