using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// The asset path map "AssetsMap.bytes": which bundle holds which asset (by package path), and the assets of each
/// bundle in file order. Filled once from the map text; owned by the bundle manager; main thread only.
/// </summary>
public sealed class AssetsPathMapping
{
    public const string PATTREN = ",";

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);

    // Shared answer for bundles the map does not name; callers must not add to it.
    private readonly List<string> emptyList = [];

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
    }

    /// <summary>"assetsmap_bytes.assetbundle", the bundle that carries the map.</summary>
    public string AssetbundleName { get; }

    /// <summary>"Assets/AssetsPackage/AssetsMap.bytes", the map's asset path inside its bundle.</summary>
    public string AssetName { get; }

    /// <summary>
    /// Reads the map: lines split at "\n" after every "\r\n" became "\n" (a lone "\r" stays in its line); empty lines
    /// skipped; "bundle,package path" with further fields ignored and nothing trimmed. A line without "," is logged
    /// and skipped. A package path already mapped keeps its first line; the repeat is logged and skipped.
    /// </summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Log.Error("ResourceNameMap empty!!");
            return;
        }
        foreach (var line in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                Log.Error("splitArr length < 2 : " + line);
                continue;
            }
            var item = new ResourcesMapItem(fields[0], fields[1]);
            if (!pathLookup.TryAdd(item.assetName, item))
            {
                Log.Error($"AssetsMap names \"{item.assetName}\" twice; the line \"{line}\" is skipped.");
                continue;
            }
            if (!assetsLookup.TryGetValue(item.assetbundleName, out var assets))
            {
                assets = [];
                assetsLookup.Add(item.assetbundleName, assets);
            }
            assets.Add(item.assetName); // unique: a repeated path was skipped above
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    /// <summary>The bundle and package path of a mapped package path; both null and false when it is not mapped.</summary>
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (!pathLookup.TryGetValue(assetPath, out var item)) return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>The package paths of the bundle in file order, or the shared empty list for a bundle the map does not name.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var assets) ? assets : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetbundleLookup.TryGetValue(assetName, out var bundle) ? bundle : null;
}
