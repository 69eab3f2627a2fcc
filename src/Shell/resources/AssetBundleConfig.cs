namespace Tidewharf.Shell.Resources;

/// <summary>Names of the resource layer's folders and special files.</summary>
public static class AssetBundleConfig
{
    /// <summary>Subfolder for bundles and resource files, in the streaming-assets and the persistent data directory.</summary>
    public const string AssetBundlesFolderName = "AssetBundles";

    /// <summary>Subfolder for the script assembly and its version file, in both places.</summary>
    public const string HotFolderName = "Hotfix";

    public const string AssetBundleSuffix = ".assetbundle";

    /// <summary>Source folder packed into bundles; package paths are relative to "Assets/AssetsPackage/".</summary>
    public const string AssetsFolderName = "AssetsPackage";

    public const string AssetsPathMapFileName = "AssetsMap.bytes";

    // Used by the bundle build only; the run time reads none of these.
    public const string ChannelFolderName = "Channel";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
}
