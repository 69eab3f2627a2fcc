using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>The bundle and asset caches, reference counts, residents and unloading.</summary>
public sealed partial class AssetBundleManager
{
    /// <summary>True when the bundle cache has an entry, even an empty one.</summary>
    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    public AssetBundle? GetAssetBundleCache(string assetbundleName) =>
        assetbundlesCaching.TryGetValue(assetbundleName, out var bundle) ? bundle : null;

    internal void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    /// <summary>
    /// Puts a fetched bundle into the cache. A live bundle holds one reference on each of its dependencies for as long
    /// as it stays cached (released when it is unloaded), so a dependency outlives every bundle that needs it while
    /// loaders take and give back references of their own. An empty entry (a failed fetch) holds none.
    /// </summary>
    internal void AddFetchedBundle(string assetbundleName, AssetBundle? assetbundle)
    {
        var wasHolding = EngineObject.IsAlive(GetAssetBundleCache(assetbundleName));
        AddAssetBundleCache(assetbundleName, assetbundle);
        if (wasHolding || !EngineObject.IsAlive(assetbundle) || manifest is null) return;
        foreach (var dependency in manifest.GetAllDependencies(assetbundleName))
        {
            if (!string.IsNullOrEmpty(dependency) && dependency != assetbundleName) IncreaseReferenceCount(dependency);
        }
    }

    internal void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    /// <summary>True when the asset cache has an entry, even an empty one.</summary>
    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    public Asset? GetAssetCache(string assetName) => assetsCaching.TryGetValue(assetName, out var asset) ? asset : null;

    public void AddAssetCache(string assetName, Asset? asset) => assetsCaching[assetName] = asset;

    public void ClearAssetsCache() => assetsCaching.Clear();

    /// <summary>
    /// Loads every asset the path map lists for the cached bundle that the asset cache lacks, and stores each, also
    /// when it is empty (the bundle's fetch failed, or the asset would not decode).
    /// </summary>
    public void AddAssetbundleAssetsCache(string assetbundleName)
    {
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            Log.Error("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        if (assetsPathMapping is null) return;
        // Large payloads are decoded side by side first; the loop below then takes them, in map order.
        if (EngineObject.IsAlive(bundle))
        {
            bundle!.Preload(assetsPathMapping.GetAllAssetNames(assetbundleName)
                .Where(name => !assetsCaching.ContainsKey(name))
                .Select(AssetBundleUtility.PackagePathToAssetsPath));
        }
        foreach (var assetName in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (assetsCaching.ContainsKey(assetName)) continue;
            assetsCaching[assetName] = EngineObject.IsAlive(bundle) ? LoadFromBundle(bundle!, assetName) : null;
        }
    }

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        Log.Info("SetAssetBundleResident : " + assetbundleName + ", " + (resident ? "True" : "False"));
        if (resident) assetbundleResident.Add(assetbundleName);
        else assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

    internal int GetReferenceCount(string assetbundleName) =>
        assetbundleRefCount.TryGetValue(assetbundleName, out var count) ? count : 0;

    internal int IncreaseReferenceCount(string assetbundleName) => assetbundleRefCount[assetbundleName] = GetReferenceCount(assetbundleName) + 1;

    internal int DecreaseReferenceCount(string assetbundleName) => assetbundleRefCount[assetbundleName] = GetReferenceCount(assetbundleName) - 1;

    /// <summary>
    /// Releases one reference. At zero a cached, non-resident bundle (or any, with <paramref name="unloadResident"/>)
    /// is unloaded and its dependencies released; true when it was. A count already below 1 changes nothing.
    /// </summary>
    internal bool UnloadAssetBundle(string assetbundleName, bool unloadResident = false, bool unloadAllLoadedObjects = false)
    {
        if (GetReferenceCount(assetbundleName) < 1) return false;
        if (DecreaseReferenceCount(assetbundleName) > 0) return false;
        if (!EngineObject.IsAlive(GetAssetBundleCache(assetbundleName))) return false;
        if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
        UnloadCached(assetbundleName, unloadAllLoadedObjects);
        return true;
    }

    public void UnloadAssetBundleDependencies(string assetbundleName)
    {
        if (manifest is null) return;
        foreach (var dependency in manifest.GetAllDependencies(assetbundleName))
        {
            if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName) continue;
            UnloadAssetBundle(dependency, false, false);
        }
    }

    /// <summary>
    /// Unloads a cached bundle nobody counts any more (count 0 or below), resident or not, with the same step as a
    /// release to zero: engine unload, out of the cache, dependencies released. False while it is referenced or when
    /// no bundle is cached under the name.
    /// </summary>
    public bool TryUnloadAssetBundle(string assetbundleName, bool unloadAllLoadedObjects)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        if (!EngineObject.IsAlive(GetAssetBundleCache(assetbundleName))) return false;
        UnloadCached(assetbundleName, unloadAllLoadedObjects);
        return true;
    }

    /// <summary>
    /// Unloads every counted bundle at 0 or below (residents only with <paramref name="unloadResident"/>), pass after
    /// pass until one unloads nothing, since each unload releases dependencies that may reach zero in turn. A resident
    /// bundle keeps its mark, so it is resident again when it is next loaded.
    /// </summary>
    public void UnloadUnusedAssetBundles(bool unloadResident, bool unloadAllLoadedObjects)
    {
        bool unloaded;
        do
        {
            unloaded = false;
            foreach (var (name, count) in assetbundleRefCount.ToArray())
            {
                if (count > 0 || !EngineObject.IsAlive(GetAssetBundleCache(name))) continue;
                if (IsAssetBundleResident(name) && !unloadResident) continue;
                UnloadCached(name, unloadAllLoadedObjects);
                unloaded = true;
            }
        }
        while (unloaded);
    }

    private void UnloadCached(string assetbundleName, bool unloadAllLoadedObjects)
    {
        GetAssetBundleCache(assetbundleName)?.Unload(unloadAllLoadedObjects);
        RemoveAssetBundleCache(assetbundleName);
        UnloadAssetBundleDependencies(assetbundleName);
    }

    private static Asset? LoadFromBundle(AssetBundle bundle, string assetName)
    {
        try
        {
            return bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName));
        }
        catch (Exception e) when (e is AssetDecodeException or AssetBundleFormatException)
        {
            Log.Error($"Loading \"{assetName}\" from {bundle.Name} failed: {e.Message}");
            return null;
        }
    }
}
