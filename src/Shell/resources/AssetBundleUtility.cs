using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// Where the resource layer's files live and how bundles are named. Two places share one layout: the read-only
/// streaming-assets directory and the writable persistent data directory, each with "AssetBundles" and "Hotfix".
/// A file in the persistent directory shadows the packaged one of the same relative name. Relative paths come from
/// outside (file lists, asset maps, bundle names), so every one is confined to its folder: an absolute path, a ".."
/// segment or anything resolving outside is refused with an error line and a null result. Main thread only.
/// </summary>
public static class AssetBundleUtility
{
    public const string AssetsPrefix = "Assets/";
    public const string PackagePrefix = AssetsPrefix + AssetBundleConfig.AssetsFolderName + "/";
    public const string FileScheme = "file://";

    /// <summary>The persistent subfolder, joined with <paramref name="assetPath"/> unless it is empty; null when the path is refused.</summary>
    public static string? GetPersistentDataPath(string? assetPath, bool isHotFix) =>
        Locate(Application.PersistentDataPath, assetPath, isHotFix);

    /// <summary>"file://" followed by <see cref="GetPersistentDataPath"/>; null when the path is refused.</summary>
    public static string? GetPersistentFilePath(string? assetPath, bool isHotFix) =>
        GetPersistentDataPath(assetPath, isHotFix) is { } path ? FileScheme + path : null;

    /// <summary>A plain existence test, made now: nothing is cached. False for a refused path.</summary>
    public static bool CheckPersistentFileExsits(string? filePath, bool isHotFix) =>
        GetPersistentDataPath(filePath, isHotFix) is { } path && File.Exists(path);

    /// <summary>The streaming-assets subfolder joined with <paramref name="assetPath"/>, without a scheme; null when refused.</summary>
    public static string? GetStreamingAssetsFilePath(string? assetPath, bool isHotFix) =>
        Locate(Application.StreamingAssetsPath, assetPath, isHotFix);

    public static string? GetStreamingAssetsDataPath(string? assetPath) => GetStreamingAssetsFilePath(assetPath, false);

    /// <summary>
    /// The location to fetch <paramref name="filePath"/> from: the persistent copy ("file://" form) whenever it exists
    /// at this moment, otherwise the packaged one (plain path). Null when the path is refused.
    /// </summary>
    public static string? GetAssetBundleFileUrl(string? filePath, bool isHotFix)
    {
        if (!IsAcceptable(filePath)) return null;
        return CheckPersistentFileExsits(filePath, isHotFix)
            ? GetPersistentFilePath(filePath, isHotFix)
            : GetStreamingAssetsFilePath(filePath, isHotFix);
    }

    public static string PackagePathToAssetsPath(string assetPath) => PackagePrefix + assetPath;

    public static bool IsPackagePath(string assetPath) => assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal);

    /// <summary>Strips "Assets/AssetsPackage/"; a path outside it is logged and returned unchanged.</summary>
    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath)) return assetPath[PackagePrefix.Length..];
        Log.Error("Asset path is not a package path!");
        return assetPath;
    }

    /// <summary>
    /// The bundle name of an asset or package path: the package prefix goes, every space is removed, every "."
    /// becomes "_", ".assetbundle" is appended, and the whole name is lower-cased, in that order. Null for an empty path.
    /// The content builder names bundles by the same rule.
    /// </summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        var path = assetPath.StartsWith(AssetsPrefix, StringComparison.Ordinal) ? AssetsPathToPackagePath(assetPath) : assetPath;
        path = path.Replace(" ", string.Empty, StringComparison.Ordinal).Replace(".", "_", StringComparison.Ordinal);
        return (path + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    private static string? Locate(string place, string? relativePath, bool isHotFix)
    {
        var root = Join(place, isHotFix ? AssetBundleConfig.HotFolderName : AssetBundleConfig.AssetBundlesFolderName);
        if (string.IsNullOrEmpty(relativePath)) return root;
        if (!IsAcceptable(relativePath)) return null;
        var path = Join(root, relativePath);
        if (!SafePath.IsInside(Path.GetFullPath(root), Path.GetFullPath(path)))
        {
            Refuse(relativePath, "it resolves outside " + root);
            return null;
        }
        return path;
    }

    /// <summary>Empty means the folder itself; anything else must be a safe relative path.</summary>
    private static bool IsAcceptable(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return true;
        var problem = SafePath.Problem(relativePath);
        if (problem is null) return true;
        Refuse(relativePath, problem);
        return false;
    }

    private static void Refuse(string relativePath, string problem) =>
        Log.Error($"Refused the resource path \"{OutsideText.ForLog(relativePath)}\": {problem}.");

    private static string Join(string first, string second)
    {
        if (first.Length == 0) return second;
        var last = first[^1];
        return last == '/' || last == Path.DirectorySeparatorChar ? first + second : first + "/" + second;
    }
}
