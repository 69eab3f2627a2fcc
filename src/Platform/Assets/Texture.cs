namespace Tidewharf.Platform.Assets;

/// <summary>
/// An image as RGBA bytes, four per pixel, rows from the top. PNG and JPEG files decode to it with
/// <see cref="Decode"/>; bundles store it already decoded.
/// </summary>
public sealed class Texture : Asset
{
    public const int MaxSize = 16384;

    private byte[] pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height)
        : this(width, height, new byte[CheckedByteCount(width, height)])
    {
    }

    /// <summary>A texture over <paramref name="rgba"/> (width × height × 4 bytes, rows from the top); the array becomes the texture's own.</summary>
    public Texture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var expected = CheckedByteCount(width, height);
        if (rgba.Length != expected) throw new ArgumentException($"A {width}×{height} texture needs {expected} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top. The array is the texture's own; change it only through <see cref="SetPixel"/> or before first use.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Counts changes made through <see cref="SetPixel"/>, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public Rgba32 GetPixel(int x, int y)
    {
        var i = IndexOf(x, y);
        return new Rgba32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 value)
    {
        var i = IndexOf(x, y);
        pixels[i] = value.R;
        pixels[i + 1] = value.G;
        pixels[i + 2] = value.B;
        pixels[i + 3] = value.A;
        Version++;
    }

    /// <summary>Decodes a PNG or JPEG file; anything else is an <see cref="AssetDecodeException"/> naming <paramref name="source"/>.</summary>
    public static Texture Decode(byte[] encoded, string source) => ImageDecoder.Decode(encoded, source);

    internal static int CheckedByteCount(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSize} pixels on each side; {width}×{height} is not.");
        return width * height * 4;
    }

    protected override void ReleaseData() => pixels = [];

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} texture.");
        return (y * Width + x) * 4;
    }
}
