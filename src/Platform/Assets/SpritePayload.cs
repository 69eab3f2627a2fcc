/*
 * Stores a sprite as its texture followed by seven floats and reads it back in the same order, so
 * Encode and Read have to change together. Read rebuilds the sprite through Sprite.Create, so
 * stored values meet the same checks as those passed in by code.
 */
using System.Numerics;

namespace Tidewharf.Platform.Assets;

/// <summary>A sprite in a bundle: its texture as <see cref="TexturePayload"/>, then f32 x, y, width, height, pivot x, pivot y, pixels per unit.</summary>
internal static class SpritePayload
{
    public static byte[] Encode(Sprite sprite)
    {
        // The 28 bytes are the seven floats after the texture, 4 bytes each.
        var writer = new PayloadWriter(TexturePayload.HeaderSize + sprite.Texture.Pixels.Length + 28);
        TexturePayload.Write(writer, sprite.Texture);
        writer.WriteSingle(sprite.Rect.X);
        writer.WriteSingle(sprite.Rect.Y);
        writer.WriteSingle(sprite.Rect.Width);
        writer.WriteSingle(sprite.Rect.Height);
        writer.WriteSingle(sprite.Pivot.X);
        writer.WriteSingle(sprite.Pivot.Y);
        writer.WriteSingle(sprite.PixelsPerUnit);
        return writer.ToArray();
    }

    public static Sprite Read(ref PayloadReader reader)
    {
        var texture = TexturePayload.Read(ref reader);
        var rect = new PixelRect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var pivot = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        var pixelsPerUnit = reader.ReadSingle();
        reader.ExpectEnd("the sprite");
        try
        {
            return Sprite.Create(texture, rect, pivot, pixelsPerUnit);
        }
        catch (ArgumentException e)
        {
            // Sprite.Create blames its arguments, but here they came from the payload, so the
            // error becomes the reader's own failure.
            throw reader.Fail(e.Message);
        }
    }
}
