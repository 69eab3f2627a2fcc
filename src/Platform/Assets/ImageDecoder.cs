/*
 * Turns encoded image bytes into a Texture: the leading signature is checked first, then
 * StbImageSharp decodes, then the result's dimensions and byte count are verified. Image data that
 * fails a step surfaces as an AssetDecodeException carrying the caller's source.
 */
using StbImageSharp;

namespace Tidewharf.Platform.Assets;

/// <summary>PNG and JPEG decoding through StbImageSharp, always to RGBA.</summary>
internal static class ImageDecoder
{
    public static Texture Decode(byte[] encoded, string source)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        // StbImageSharp also reads formats such as BMP and TGA, so this test is what limits the
        // input to two.
        if (!IsPng(encoded) && !IsJpeg(encoded))
            throw new AssetDecodeException(source, "not an image: only PNG and JPEG files are read, and the data starts with neither signature");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new AssetDecodeException(source, $"the image is damaged: {e.Message}", e);
        }
        if (image.Width < 1 || image.Height < 1 || image.Width > Texture.MaxSize || image.Height > Texture.MaxSize)
            throw new AssetDecodeException(source, $"{image.Width}×{image.Height} pixels is outside the supported 1 to {Texture.MaxSize} per side");
        // Four bytes per pixel because RGBA was requested whatever the file stores: a 2×3 image
        // must give 24 bytes.
        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
            throw new AssetDecodeException(source, "the decoder returned fewer pixels than the image declares");
        return new Texture(image.Width, image.Height, image.Data);
    }

    private static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}
