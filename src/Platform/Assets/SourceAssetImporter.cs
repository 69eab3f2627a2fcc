using System.Text;
using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Turns a source file into its asset by the file's extension: ".png", ".jpg", ".jpeg" → texture (or sprite);
/// ".wav", ".ogg" → audio clip; ".material" → material; ".template", ".prefab" → asset template; ".scene" → scene; ".clip" → animation clip; anything
/// else → text asset. The content builder and the built-in resources both import through here.
/// </summary>
public static class SourceAssetImporter
{
    public static AssetKind KindOf(string fileName, ImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => options?.ImagesAsSprites == true ? AssetKind.Sprite : AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.AudioClip,
            ".material" => AssetKind.Material,
            ".template" or ".prefab" => AssetKind.Template,
            ".scene" => AssetKind.Scene,
            ".clip" => AssetKind.AnimationClip,
            _ => AssetKind.Text,
        };
    }

    /// <summary>Imports <paramref name="bytes"/> read from <paramref name="assetPath"/>; references in documents resolve through <paramref name="resolver"/>.</summary>
    public static Asset Import(string assetPath, byte[] bytes, IAssetResolver? resolver = null, ImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        options ??= ImportOptions.Default;
        Asset asset = KindOf(assetPath, options) switch
        {
            AssetKind.Texture => Texture.Decode(bytes, assetPath),
            AssetKind.Sprite => Sprite.Create(Texture.Decode(bytes, assetPath), options.Pivot, options.PixelsPerUnit),
            AssetKind.AudioClip => AudioClip.Decode(bytes, assetPath),
            AssetKind.Material => MaterialDocument.Parse(Text(bytes, assetPath), assetPath).Create(resolver),
            AssetKind.Template => AssetTemplate.Parse(Text(bytes, assetPath), assetPath, resolver),
            AssetKind.Scene => SceneAsset.Parse(Text(bytes, assetPath), assetPath, resolver),
            AssetKind.AnimationClip => Animation.AnimationClipDocument.Parse(Text(bytes, assetPath), assetPath),
            _ => new TextAsset(bytes),
        };
        asset.SetOrigin(assetPath);
        if (asset is Sprite sprite) sprite.Texture.SetOrigin(assetPath);
        return asset;
    }

    /// <summary>Documents are UTF-8; a byte-order mark is allowed, broken bytes are not.</summary>
    public static string Text(byte[] bytes, string source)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new DocumentException(source, "$", "the document is not valid UTF-8");
        }
    }
}
