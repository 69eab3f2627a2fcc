using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// Texts that rise and fade over a point of the road ("+12"): each is a label from the floating-text template that a
/// screen-label follower keeps over a marker in the world; the marker rises and the label fades through the tween
/// presets. All <see cref="MaxShown"/> labels and markers are made with the layer and kept for the next text once
/// faded, so payments make no new objects, however many are up at once. At most <see cref="MaxShown"/> are up at
/// once; more are dropped, not queued.
/// </summary>
public sealed class FloatingTexts
{
    public const int MaxShown = 24;
    public const float Seconds = 1.2f;
    public const float Rise = 2.5f;

    private readonly AssetTemplate template;
    private readonly RectTransform layer;
    private readonly RectTransform canvas;
    private readonly List<Item> free = [];
    private readonly SceneObject markers = new("FloatingTextMarkers");
    private Camera? camera;
    private int shown;

    public FloatingTexts(AssetTemplate template, RectTransform layer, RectTransform canvas)
    {
        this.template = template;
        this.layer = layer;
        this.canvas = canvas;
        for (var i = 0; i < MaxShown; i++)
        {
            var item = Make();
            item.Root.SetActive(false);
            free.Add(item);
        }
        // Room in the canvas's draw list for all of them shown at once.
        canvas.SceneObject.GetComponent<Canvas>()?.ReserveDrawRoom();
    }

    /// <summary>Removes the markers in the world (the labels go with their layer).</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(markers)) EngineObject.Destroy(markers, 0f);
    }

    /// <summary>How many are up now.</summary>
    public int Shown => shown;

    /// <summary>How many labels exist, shown or kept for later.</summary>
    public int Made { get; private set; }

    /// <summary>Shows <paramref name="text"/> over <paramref name="world"/>; false when it was dropped (too many up, or the layer has gone).</summary>
    public bool Show(Vector3 world, string text)
    {
        var tweens = TweenCtrl.Instance;
        if (shown >= MaxShown || !EngineObject.IsAlive(layer) || !EngineObject.IsAlive(markers) || !EngineObject.IsAlive(tweens)) return false;
        var item = Take();
        if (item is null) return false;
        item.Marker.Transform.Position = world;
        item.Label.Color = item.Colour;
        item.Label.Text = text;
        // Placed at once, so the first frame does not show it where it last stood.
        // The main camera is looked up only when the one found last has gone (the look-up makes a list).
        if (!EngineObject.IsAlive(camera)) camera = Camera.Main;
        var screen = ScreenConversions.WorldToScreenPoint(camera, world);
        if (ScreenConversions.ScreenPointToLocalPointInRectangle(canvas, screen, null, out var local)) item.Rect.AnchoredPosition = local;
        item.Root.SetActive(true);
        shown++;
        tweens!.TweenMove(item.Marker.Transform, world + new Vector3(0f, Rise, 0f), Seconds);
        tweens.TweenFade(item.Label, 0f, Seconds, item.Finished);
        return true;
    }

    private Item? Take()
    {
        while (free.Count > 0)
        {
            var last = free[^1];
            free.RemoveAt(free.Count - 1);
            if (EngineObject.IsAlive(last.Root) && EngineObject.IsAlive(last.Marker)) return last;
        }
        // Only when kept labels were destroyed from outside.
        return EngineObject.IsAlive(layer) ? Make() : null;
    }

    private Item Make()
    {
        var root = EngineObject.Instantiate(template, layer);
        var marker = new SceneObject("FloatingTextMarker");
        marker.Transform.SetParent(markers.Transform, false);
        var follower = root.GetComponent<CanvasPointText>()!;
        follower.targetGo = marker;
        follower.canvasTran = canvas;
        Made++;
        return new Item(this, root, marker);
    }

    private void Finish(Item item)
    {
        shown--;
        if (!EngineObject.IsAlive(item.Root)) return;
        item.Root.SetActive(false);
        free.Add(item);
    }

    private sealed class Item
    {
        public Item(FloatingTexts owner, SceneObject root, SceneObject marker)
        {
            Root = root;
            Marker = marker;
            Rect = (RectTransform)root.Transform;
            Label = root.GetComponent<TextLabel>()!;
            Colour = Label.Color;
            Finished = () => owner.Finish(this);
        }

        public SceneObject Root { get; }

        public SceneObject Marker { get; }

        public RectTransform Rect { get; }

        public TextLabel Label { get; }

        public Color Colour { get; }

        /// <summary>The fade's end, made once per label.</summary>
        public Action Finished { get; }
    }
}
