using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>A file of the asset folder: where it is, its asset path, its kind and the bundle it goes to.</summary>
internal sealed record SourceAsset(string FullPath, string PackagePath, AssetKind Kind, BundleRule Rule, string Bundle)
{
    public string AssetPath => BundleNaming.PackagePrefix + PackagePath;
}
