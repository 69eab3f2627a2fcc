using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// The bundle manifest of the current content: every bundle, its dependencies and content hash. Until a manifest
/// is loaded every query answers as if there were no bundles (empty arrays, never null; the all-zero hash).
/// Owned by the bundle manager; main thread only.
/// </summary>
public sealed class Manifest
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string assetName = BundleManifest.AssetName;

    private readonly string[] emptyStringArray;
    private BundleManifest? manifest;
    private byte[]? manifestBytes;

    /// <param name="manifestBundleName">The manifest bundle's name, the text of "package_name.bytes" as read.</param>
    public Manifest(string? manifestBundleName)
    {
        emptyStringArray = [];
        AssetbundleName = manifestBundleName ?? string.Empty;
        if (AssetbundleName.Length == 0) Log.Error("You should set ManifestBundleName first!");
    }

    public string AssetbundleName { get; private set; }

    public BundleManifest? assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    /// <summary>Takes the manifest asset from the (decoded) manifest bundle; a missing or unloaded bundle changes nothing.</summary>
    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (!EngineObject.IsAlive(assetbundle))
        {
            Log.Error("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        try
        {
            manifest = assetbundle!.LoadAsset<BundleManifest>(assetName);
        }
        catch (Exception e) when (e is AssetDecodeException or AssetBundleFormatException)
        {
            // A damaged manifest asset leaves the manifest as it was.
            Log.Error($"Manifest LoadFromAssetbundle {AssetbundleName} failed: {e.Message}");
        }
    }

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    public ContentHash GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    /// <summary>Keeps the manifest bundle's raw bytes for <see cref="SaveToDiskCahce"/>.</summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    /// <summary>Stores the kept bytes as the persistent manifest bundle, which from then on shadows the packaged one.</summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is not { Length: > 0 }) return;
        var path = AssetBundleUtility.GetPersistentDataPath(AssetbundleName, false);
        if (path is null) return;
        GameUtility.SafeWriteAllBytes(path, manifestBytes);
    }

    /// <summary>The bundles of <paramref name="other"/> that this manifest lacks or holds with another hash, in its order.</summary>
    public List<string> CompareTo(Manifest other)
    {
        var changed = new List<string>();
        if (other.manifest is null) return changed;
        var own = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (var name in other.GetAllAssetBundleNames())
        {
            if (!own.Contains(name) || !GetAssetBundleHash(name).Equals(other.GetAssetBundleHash(name))) changed.Add(name);
        }
        return changed;
    }
}
