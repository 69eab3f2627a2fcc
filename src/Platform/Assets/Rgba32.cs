namespace Tidewharf.Platform.Assets;

/// <summary>One pixel of a texture: red, green, blue and alpha bytes.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
