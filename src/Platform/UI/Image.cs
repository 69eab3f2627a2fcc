using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Draws a sprite (the override sprite when one is set) over its rectangle, simple, sliced or filled. Without a
/// sprite (none set, or destroyed) it draws a plain rectangle of its colour. One sprite pixel is one canvas unit.
/// <see cref="BuildGeometry"/> gives the triangles a renderer draws.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private FillMethod fillMethod = FillMethod.Radial360;
    private int fillOrigin;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; LayoutChanged(); } }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a button's pressed look, an awarded coin's icon).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite;
        set { if (!ReferenceEquals(overrideSprite, value)) { overrideSprite = value; LayoutChanged(); } }
    }

    /// <summary>The sprite drawn: the override sprite if alive, else the sprite if alive, else none.</summary>
    public Sprite? ActiveSprite => IsAlive(overrideSprite) ? overrideSprite : IsAlive(sprite) ? sprite : null;

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>Which edge a fill starts from (see <see cref="UI.FillMethod"/>); wrapped into the method's range when drawn.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>How much of a filled image shows, 0 to 1; values outside are clamped and a value that is not a number counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills sweep clockwise when set, counter-clockwise otherwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sliced images draw their centre patch when set.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float MinWidth => 0f;

    public float PreferredWidth => ActiveSprite?.Rect.Width ?? 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => ActiveSprite?.Rect.Height ?? 0f;

    public float FlexibleHeight => -1f;

    /// <summary>Sizes the rectangle to the active sprite's size in pixels; nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } active || RectTransform is not { } rect) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new System.Numerics.Vector2(active.Rect.Width, active.Rect.Height);
    }

    /// <summary>Appends the triangles to draw (three vertices each, in local units) to <paramref name="vertices"/>.</summary>
    public void BuildGeometry(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (RectTransform is not { } rect) return;
        ImageGeometry.Build(this, rect.Rect, vertices);
    }
}
