/*
 * Supplies test data: asset paths, raw contents and builders that put them into a bundle. The
 * contents refer to each other by path, template to material and material to texture, so loading
 * them exercises references as well as payloads. EveryKind assembles the bundle, and Rewritten
 * alters a finished one.
 */
using Tidewharf.TestSupport;
using System.Buffers.Binary;
using System.Numerics;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Tests.Assets;

/// <summary>Small bundles with one asset of every kind, and a way to damage a bundle while keeping its checksum right.</summary>
public static class BundleFixtures
{
    public const string TextPath = "Assets/AssetsPackage/Texts/Hello.txt";
    public const string TexturePath = "Assets/AssetsPackage/Textures/Pattern.png";
    public const string SpritePath = "Assets/AssetsPackage/UI/Button.png";
    public const string SoundPath = "Assets/AssetsPackage/Sounds/Beep.wav";
    public const string MaterialPath = "Assets/AssetsPackage/Materials/Plain.material";
    public const string TemplatePath = "Assets/AssetsPackage/Prefabs/Box.template";

    /// <summary>
    /// Starts with the UTF-8 byte order mark; the rest mixes non-ASCII text with both LF and CRLF
    /// line ends.
    /// </summary>
    public static readonly byte[] TextBytes = [0xEF, 0xBB, 0xBF, .. "id,名前\n1,ok\r\n"u8];

    /// <summary>
    /// Includes both ends of the 16-bit range. The count must stay even, since EveryKind writes the
    /// samples as two channels.
    /// </summary>
    public static readonly short[] SoundSamples = [0, 1, -1, 32767, -32768, 1234, -4321, 42];

    public static Texture PatternTexture(int width = 5, int height = 3)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = TestMedia.Pattern(x, y);
                // Rows follow one another with four bytes per pixel: at width 5, pixel (1, 1)
                // starts at (1 × 5 + 1) × 4 = 24.
                pixels.AsSpan((y * width + x) * 4, 4).SetFromArray([r, g, b, a]);
            }
        }
        return new Texture(width, height, pixels);
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the JSON's own braces stand as
    /// they are.
    /// </summary>
    public static string MaterialJson(string texturePath = TexturePath) =>
        $$"""{ "shader": "Sprites/Plain", "color": "#FF8000", "mainTexture": "{{texturePath}}", "floats": { "cutoff": 0.25 }, "vectors": { "tiling": [2, 3, 0, 1] } }""";

    /// <summary>
    /// The asset path is written out here and must equal MaterialPath, or the reference finds
    /// nothing.
    /// </summary>
    public const string TemplateJson = """
        { "objects": [ { "id": 1, "name": "Box", "components": [
            { "type": "Tidewharf.Platform.Assets.AssetList", "fields": { "Items": [ { "asset": "Assets/AssetsPackage/Materials/Plain.material" } ] } } ] } ] }
        """;

    public static byte[] EveryKind(PayloadCodec codec)
    {
        var writer = new AssetBundleWriter();
        writer.AddText(TextPath, TextBytes, codec);
        writer.AddTexture(TexturePath, PatternTexture(), codec);
        // The rectangle lies inside the 8 × 4 texture, as 1 + 6 = 7 and 1 + 2 = 3.
        writer.AddSprite(SpritePath, Sprite.Create(PatternTexture(8, 4), new PixelRect(1, 1, 6, 2), new Vector2(0.25f, 1f), 32f), codec);
        writer.AddAudio(SoundPath, TestMedia.Wav(1, 2, 8000, 16, TestMedia.Pcm16(SoundSamples)), codec);
        writer.AddMaterial(MaterialPath, MaterialJson(), codec);
        writer.AddTemplate(TemplatePath, TemplateJson, codec);
        return writer.ToArray();
    }

    /// <summary>Applies <paramref name="damage"/> and recomputes the checksum, so the decoder's other checks are what must catch it.</summary>
    public static byte[] Rewritten(byte[] bundle, Action<byte[]> damage)
    {
        // Cloning leaves the caller's bytes alone. The checksum is taken after the damage so that
        // it covers it.
        var copy = (byte[])bundle.Clone();
        damage(copy);
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(BundleLayout.ChecksumOffset), BundleLayout.Checksum(copy));
        return copy;
    }

    /// <summary>
    /// CopyTo throws if the target is shorter than the array; here both hold four bytes.
    /// </summary>
    private static void SetFromArray(this Span<byte> target, byte[] values) => values.CopyTo(target);
}
