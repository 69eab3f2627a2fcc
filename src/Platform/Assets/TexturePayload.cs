/*
 * Turns a texture into a fixed 12-byte header plus raw pixels and back, with writing and reading
 * keeping the same field order. Encoding to an array sizes the writer for the whole payload, then
 * shares the routine that appends to a caller's writer.
 */
namespace Tidewharf.Platform.Assets;

/// <summary>
/// A texture in a bundle: u32 width, u32 height, u8 pixel format (1 = RGBA8), three zero bytes, then
/// width × height × 4 bytes of pixels, rows from the top.
/// </summary>
internal static class TexturePayload
{
    private const byte Rgba8 = 1;
    public const int HeaderSize = 12;

    public static byte[] Encode(Texture texture)
    {
        var writer = new PayloadWriter(HeaderSize + texture.Pixels.Length);
        Write(writer, texture);
        return writer.ToArray();
    }

    public static void Write(PayloadWriter writer, Texture texture)
    {
        writer.WriteUInt32((uint)texture.Width);
        writer.WriteUInt32((uint)texture.Height);
        writer.WriteByte(Rgba8);
        writer.WriteByte(0);
        writer.WriteByte(0);
        writer.WriteByte(0);
        writer.WriteBytes(texture.Pixels);
    }

    public static Texture Read(ref PayloadReader reader)
    {
        var width = reader.ReadUInt32();
        var height = reader.ReadUInt32();
        var format = reader.ReadByte();
        reader.ReadBytes(3, "padding");
        if (format != Rgba8) throw reader.Fail($"unknown pixel format {format}");
        // Must come before the multiplication: at 16384×16384 the count is 2^30, which fits both
        // uint and int, while larger sizes could wrap to a small count.
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize) throw reader.Fail($"a texture of {width}×{height} pixels");
        var count = (int)(width * height * 4);
        var pixels = GC.AllocateUninitializedArray<byte>(count);
        reader.ReadBytes(count, "the pixels").CopyTo(pixels);
        return new Texture((int)width, (int)height, pixels);
    }
}
