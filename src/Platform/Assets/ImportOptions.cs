using System.Numerics;

namespace Tidewharf.Platform.Assets;

/// <summary>How a source image is imported: as a texture, or as a sprite over the whole image.</summary>
public sealed record ImportOptions(bool ImagesAsSprites = false, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f)
{
    public static ImportOptions Default { get; } = new();

    public Vector2 Pivot => new(PivotX, PivotY);
}
