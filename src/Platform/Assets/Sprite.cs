using System.Numerics;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// A part of a texture to draw: the rectangle in texture pixels measured from the texture's bottom-left corner (as
/// interface coordinates are), the pivot as a fraction of the rectangle (0,0 its bottom-left corner, 0.5,0.5 the
/// centre), how many pixels make one world unit, and the border in pixels (left, bottom, right, top) that a sliced
/// image keeps unstretched.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Unstretched border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public int TextureWidth => Texture.Width;

    public int TextureHeight => Texture.Height;

    /// <summary>The rectangle in texture coordinates 0..1, from the bottom-left corner.</summary>
    public Mathematics.Rect TextureRect =>
        new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Makes a sprite over <paramref name="texture"/>; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0) || !(rect.Height > 0) || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.Width}×{texture.Height} texture.");
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) throw new ArgumentOutOfRangeException(nameof(pivot), "The pivot must be finite.");
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be above 0.");
        if (!float.IsFinite(border.X + border.Y + border.Z + border.W)) throw new ArgumentOutOfRangeException(nameof(border), "The border must be finite.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, Vector4.Max(border, Vector4.Zero));
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, border);
    }
}
