using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// Texts that rise and fade over a point of the road ("+12"): each is a label from the floating-text template that a
/// screen-label follower keeps over a marker in the world; the marker rises and the label fades through the tween
/// presets, and both go at the end. At most <see cref="MaxShown"/> are up at once; more are dropped, not queued.
/// </summary>
public sealed class FloatingTexts
{
    public const int MaxShown = 24;
    public const float Seconds = 1.2f;
    public const float Rise = 2.5f;

    private readonly AssetTemplate template;
    private readonly RectTransform layer;
    private readonly RectTransform canvas;
    private int shown;

    public FloatingTexts(AssetTemplate template, RectTransform layer, RectTransform canvas)
    {
        this.template = template;
        this.layer = layer;
        this.canvas = canvas;
    }

    /// <summary>How many are up now.</summary>
    public int Shown => shown;

    /// <summary>Shows <paramref name="text"/> over <paramref name="world"/>; false when it was dropped (too many up, or the layer has gone).</summary>
    public bool Show(Vector3 world, string text)
    {
        var tweens = TweenCtrl.Instance;
        if (shown >= MaxShown || !EngineObject.IsAlive(layer) || !EngineObject.IsAlive(tweens)) return false;
        var marker = new SceneObject("FloatingTextMarker");
        marker.Transform.Position = world;
        var item = EngineObject.Instantiate(template, layer);
        var label = item.GetComponent<TextLabel>()!;
        label.Text = text;
        var follower = item.GetComponent<CanvasPointText>()!;
        follower.targetGo = marker;
        follower.canvasTran = canvas;
        // Placed at once, so the first frame does not show it at the layer's centre.
        var screen = ScreenConversions.WorldToScreenPoint(Camera.Main, world);
        if (ScreenConversions.ScreenPointToLocalPointInRectangle(canvas, screen, null, out var local))
            ((RectTransform)item.Transform).AnchoredPosition = local;
        shown++;
        tweens!.TweenMove(marker.Transform, world + new Vector3(0f, Rise, 0f), Seconds);
        tweens.TweenFade(label, 0f, Seconds, () =>
        {
            shown--;
            if (EngineObject.IsAlive(item)) EngineObject.Destroy(item, 0f);
            if (EngineObject.IsAlive(marker)) EngineObject.Destroy(marker, 0f);
        });
        return true;
    }
}
