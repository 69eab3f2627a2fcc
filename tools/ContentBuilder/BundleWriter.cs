/*
 * Turns one bundle's source files into the bytes of a finished bundle. Write reads the files one
 * after another, converts each according to its asset kind, and hands it to a shared
 * AssetBundleWriter under its asset path. ContentBuild.Run passes the assets sorted by path and
 * stores the returned array.
 */
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>Imports the assets of one bundle and writes them: images decoded to pixels, sounds checked and kept as files, documents checked and kept as text.</summary>
internal static class BundleWriter
{
    /// <summary>
    /// Assets are added in the order given, so the caller's sorting keeps that order the same from
    /// build to build.
    /// </summary>
    public static byte[] Write(IEnumerable<SourceAsset> assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var asset in assets)
        {
            var bytes = File.ReadAllBytes(asset.FullPath);
            // The codec comes from the asset's own rule and is passed with that asset, not set
            // once for the bundle.
            var codec = asset.Rule.Compression;
            switch (asset.Kind)
            {
                case AssetKind.Texture:
                    writer.AddTexture(asset.AssetPath, Texture.Decode(bytes, asset.AssetPath), codec);
                    break;
                case AssetKind.Sprite:
                    // Pivot and pixels per unit exist in the rule's import options, not in the
                    // image, so changing the rule changes the sprite.
                    var options = asset.Rule.Import;
                    writer.AddSprite(asset.AssetPath, Sprite.Create(Texture.Decode(bytes, asset.AssetPath), options.Pivot, options.PixelsPerUnit), codec);
                    break;
                case AssetKind.AudioClip:
                    writer.AddAudio(asset.AssetPath, bytes, codec);
                    break;
                case AssetKind.Material:
                    writer.AddMaterial(asset.AssetPath, SourceAssetImporter.Text(bytes, asset.AssetPath), codec);
                    break;
                case AssetKind.Template:
                    writer.AddTemplate(asset.AssetPath, SourceAssetImporter.Text(bytes, asset.AssetPath), codec);
                    break;
                case AssetKind.AnimationClip:
                    writer.AddAnimationClip(asset.AssetPath, SourceAssetImporter.Text(bytes, asset.AssetPath), codec);
                    break;
                case AssetKind.Scene:
                    writer.AddScene(asset.AssetPath, SourceAssetImporter.Text(bytes, asset.AssetPath), codec);
                    break;
                default:
                    // A kind without its own case is stored as text from its raw bytes, without
                    // going through SourceAssetImporter.Text.
                    writer.AddText(asset.AssetPath, bytes, codec);
                    break;
            }
        }
        return writer.ToArray();
    }
}
