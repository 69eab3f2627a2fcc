/*
 * Turns the uncompressed bytes of one bundle entry into an asset, the step AssetBundle runs after
 * any decompression. Binary kinds are read directly, while document kinds first become a string
 * through Text and are then parsed. Materials, templates and scenes also receive the resolver,
 * through which they can load other assets. Nothing is kept between calls, which lets AssetBundle
 * decode the kinds without references on worker threads.
 */
using System.Text;
using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.Platform.Assets;

/// <summary>Turns a decoded payload into its asset, by kind. Payload bytes are never kept: everything is copied out.</summary>
internal static class AssetPayloads
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, so a
    /// damaged document is refused rather than loaded with altered text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Asset Read(AssetKind kind, ReadOnlySpan<byte> payload, string assetPath, string context, IAssetResolver resolver)
    {
        var reader = new PayloadReader(payload, context);
        switch (kind)
        {
            case AssetKind.Text:
                // AssetBundle comes here only with text stored uncompressed; it decompresses LZ4
                // text straight into an array the asset then owns.
                return new TextAsset(payload.ToArray());
            case AssetKind.Texture:
                var texture = TexturePayload.Read(ref reader);
                reader.ExpectEnd("the texture");
                return texture;
            case AssetKind.Sprite:
                return SpritePayload.Read(ref reader);
            case AssetKind.Manifest:
                return ManifestPayload.Read(ref reader);
            case AssetKind.AudioClip:
                try
                {
                    return AudioClip.Decode(payload, context);
                }
                catch (AssetDecodeException e)
                {
                    // Gives bad audio the same exception type as other malformed payloads. The
                    // message already starts with the context, which was passed to the decoder as
                    // its source.
                    throw new AssetBundleFormatException(e.Message, e);
                }
            case AssetKind.Material:
                return MaterialDocument.Parse(Text(payload, context), assetPath).Create(resolver);
            case AssetKind.Template:
                return AssetTemplate.Load(SceneDocument.Parse(Text(payload, context), assetPath, requireSingleRoot: true), resolver);
            case AssetKind.Scene:
                return SceneAsset.Load(SceneDocument.Parse(Text(payload, context), assetPath, requireSingleRoot: false), resolver);
            case AssetKind.AnimationClip:
                return Animation.AnimationClipDocument.Parse(Text(payload, context), assetPath);
            default:
                throw new AssetBundleFormatException($"{context}: unknown asset kind {(byte)kind}.");
        }
    }

    private static string Text(ReadOnlySpan<byte> payload, string context)
    {
        try
        {
            return StrictUtf8.GetString(payload);
        }
        catch (DecoderFallbackException)
        {
            throw new AssetBundleFormatException($"{context}: the document is not valid UTF-8.");
        }
    }
}
