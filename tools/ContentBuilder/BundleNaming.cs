namespace Tidewharf.ContentBuilder;

/// <summary>
/// The shell's bundle-naming rule: an asset path loses its "Assets/AssetsPackage/" prefix, every space is removed,
/// every "." becomes "_", ".assetbundle" is appended, and the whole name is lower-cased.
/// </summary>
internal static class BundleNaming
{
    public const string AssetsPrefix = "Assets/";
    public const string PackagePrefix = "Assets/AssetsPackage/";
    public const string Suffix = ".assetbundle";
    public const string MapFileName = "AssetsMap.bytes";

    public static string MapAssetPath => PackagePrefix + MapFileName;

    public static string FromAssetPath(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var path = assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal) ? assetPath[PackagePrefix.Length..] : assetPath;
        return (path.Replace(" ", string.Empty, StringComparison.Ordinal).Replace('.', '_') + Suffix).ToLowerInvariant();
    }
}
