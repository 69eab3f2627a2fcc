using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Something a canvas draws: a coloured rectangle of its <see cref="RectTransform"/>. The colour a renderer uses is
/// <see cref="Color"/> times <see cref="TintColor"/> (the tint is the colour feedback of a widget, so tweens of the colour
/// and the feedback do not fight). A graphic with <see cref="RaycastTarget"/> takes pointer hits inside its rectangle,
/// unless an <see cref="IRaycastFilter"/> on its scene object refuses the point.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private Color tintColor = Color.White;
    private Assets.Material? material;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Multiplies <see cref="Color"/> when drawn; set by widgets for their normal, highlighted, pressed and disabled looks.</summary>
    public Color TintColor
    {
        get => tintColor;
        set => tintColor = value;
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="TintColor"/>, channel by channel.</summary>
    public Color DrawColor => new(color.R * tintColor.R, color.G * tintColor.G, color.B * tintColor.B, color.A * tintColor.A);

    /// <summary>The material to draw with (its shader and named properties), or null for the renderer's default.</summary>
    public Assets.Material? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>Whether the graphic takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var node = Transform; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) return canvas;
            }
            return null;
        }
    }

    /// <summary>Position in its canvas's draw order (0 is drawn first), or −1 when it is not drawn; as of the last canvas update.</summary>
    public int Depth => DrawIndex;

    /// <summary>The screen-space bounds of the rectangle in pixels as of the last canvas update.</summary>
    public Rect ScreenBounds { get; internal set; }

    /// <summary>The screen rectangle a renderer clips the graphic to (from masks above it), or null when it is not clipped.</summary>
    public Rect? ClipRect { get; internal set; }

    internal int DrawIndex { get; set; } = -1;

    internal Canvas? DrawCanvas { get; set; }

    public override void OnCreate()
    {
        if (RectTransform is null)
            Log.Warning($"{GetType().Name} on \"{Name}\" has no RectTransform; it is neither drawn nor hit. Create interface objects with SceneObject.CreateWith<RectTransform>.");
    }

    // Sealed so that every graphic, also one made elsewhere, tells the canvases when it appears or goes.
    public sealed override void OnEnable() => UIEpochs.StructureChanged();

    public sealed override void OnDisable() => UIEpochs.StructureChanged();

    /// <summary>Asks the raycast filters on this object whether the point (already known to be inside) is a hit.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRaycastFilter filter) continue;
            if (components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Raycast filter {components[i].GetType().Name} on \"{Name}\" threw; the point counts as a hit");
            }
        }
        return true;
    }

    /// <summary>Marks the graphic's layout inputs as changed (its preferred size, for layout groups and fitters).</summary>
    protected static void LayoutChanged() => UIEpochs.LayoutChanged();
}
