using Tidewharf.Platform.Assets;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// The resource manager: fetches files and bundles through a queue of pooled requesters (at most five at once),
/// keeps decoded bundles and loaded assets in caches, counts references to bundles and unloads a bundle when its
/// count reaches zero unless it is resident. Its tick advances, in this order, the requesters, the bundle loaders
/// and the asset loaders. Main thread only; no locks.
/// </summary>
public sealed partial class AssetBundleManager : ComponentSingleton<AssetBundleManager>
{
    /// <summary>Name of the manifest bundle, set by the launch flow before <see cref="Initialize"/>.</summary>
    public static string? ManifestBundleName { get; set; }

    private Manifest? manifest;
    private AssetsPathMapping? assetsPathMapping;

    /// <summary>Bundle cache; an entry may hold null (a fetch that failed).</summary>
    internal readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);

    /// <summary>Reference counts; a missing entry counts as 0.</summary>
    internal readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);

    /// <summary>Bundles kept in the cache when their count falls to zero.</summary>
    internal readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);

    /// <summary>Asset cache by package path; an entry may hold null. Never pruned until <see cref="Cleanup"/>.</summary>
    internal readonly Dictionary<string, Asset?> assetsCaching = new(StringComparer.Ordinal);

    internal readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = [];
    internal readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = [];

    public Manifest? curManifest => manifest;

    /// <summary>The clock that times the resident pass of <see cref="Initialize"/> for its log line.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public override void OnTick()
    {
        UpdateWebRequesters();
        UpdateAssetBundleAsyncLoaders();
        UpdateAssetAsyncLoaders();
    }

    private void UpdateAssetBundleAsyncLoaders()
    {
        for (var i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone()) continue;
            // The loader gives back what it took: its bundle first (which may unload it and so release what the
            // cached bundle held), then each dependency.
            UnloadAssetBundle(loader.assetbundleName!, false, false);
            ReleaseDependencies(loader.heldDependencies);
            loader.heldDependencies = [];
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }
    }

    private void ReleaseDependencies(List<string> names)
    {
        foreach (var name in names) UnloadAssetBundle(name, false, false);
    }

    private void UpdateAssetAsyncLoaders()
    {
        for (var i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone()) prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }
}
