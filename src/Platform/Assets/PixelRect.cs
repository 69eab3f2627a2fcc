namespace Tidewharf.Platform.Assets;

/// <summary>A rectangle in texture pixels: x from the left edge, y from the bottom edge.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;
}
