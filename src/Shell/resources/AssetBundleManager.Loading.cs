using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>Loading requests, the start-up initialisation and the cleanup.</summary>
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// A bundle loader for <paramref name="assetbundleName"/>: missing dependencies (from the manifest, when there is
    /// one) are queued first in manifest order, then the bundle itself. The loader takes one reference on the bundle
    /// and one on each dependency and gives all of them back when it is done, so any number of loaders of one bundle
    /// leave the counts as they found them. The caller owns the loader.
    /// </summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        string[]? dependances = null;
        var held = new List<string>();
        if (manifest is not null)
        {
            dependances = manifest.GetAllDependencies(assetbundleName);
            foreach (var dependance in dependances)
            {
                if (string.IsNullOrEmpty(dependance) || dependance == assetbundleName) continue;
                CreateAssetBundleAsync(dependance);
                IncreaseReferenceCount(dependance);
                held.Add(dependance);
            }
        }
        loader.Init(assetbundleName, dependances);
        loader.heldDependencies = held;
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>
    /// An asset loader for the package path <paramref name="assetPath"/>: done at once when the asset is cached,
    /// otherwise waiting on a load of its bundle. Null when the path map does not know the path.
    /// <paramref name="assetType"/> is accepted and not used: assets are loaded untyped.
    /// </summary>
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        _ = assetType;
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Log.Error("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        prosessingAssetAsyncLoader.Add(loader);
        if (IsAssetLoaded(assetName!)) loader.Init(assetName!, GetAssetCache(assetName!));
        else loader.Init(assetName!, LoadAssetBundleAsync(assetbundleName!));
        return loader;
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetsPathMapping is not null) return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
        assetbundleName = null;
        assetName = null;
        return false;
    }

    /// <summary>
    /// Reads the manifest and the asset path map from their bundles, then marks every bundle that at least two
    /// others need (directly or not) as resident. When either bundle is missing or damaged the error is logged and
    /// the task goes on without it, so the launch flow always continues. While <paramref name="stepPerFrame"/> says
    /// so, the three parts (the manifest, the map, the residents; each several milliseconds for a thousand bundles)
    /// run in frames of their own: for an initialisation that nothing waits for yet.
    /// </summary>
    public IEnumerator Initialize(Func<bool>? stepPerFrame = null)
    {
        manifest = new Manifest(ManifestBundleName);
        assetsPathMapping = new AssetsPathMapping();
        var manifestRequest = RequestAssetBundleAsync(manifest.AssetbundleName);
        var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);
        yield return manifestRequest;

        var manifestBundle = manifestRequest.assetbundle;
        manifest.LoadFromAssetbundle(manifestBundle);
        manifestBundle?.Unload(false);
        manifestRequest.Dispose();
        if (stepPerFrame?.Invoke() == true) yield return null;
        yield return mapRequest;

        ReadPathMap(mapRequest.assetbundle);
        mapRequest.Dispose();
        if (stepPerFrame?.Invoke() == true) yield return null;

        var started = Clock.GetTimestamp();
        MarkResidents();
        var elapsed = Clock.GetElapsedTime(started);
        Log.InfoFormat("AssetBundleResident Initialize use {0}ms", (long)elapsed.TotalMilliseconds);
    }

    /// <summary>Waits for every running operation, then empties the caches, the counts and the residents.</summary>
    public IEnumerator Cleanup()
    {
        while (prosessingWebRequester.Count > 0) yield return null;
        while (prosessingAssetBundleAsyncLoader.Count > 0) yield return null;
        while (prosessingAssetAsyncLoader.Count > 0) yield return null;
        ClearAssetsCache();
        foreach (var bundle in assetbundlesCaching.Values)
        {
            if (EngineObject.IsAlive(bundle)) bundle!.Unload(false);
        }
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
    }

    private void ReadPathMap(AssetBundle? mapBundle)
    {
        if (!EngineObject.IsAlive(mapBundle))
        {
            Log.Error("AssetsMap bundle " + assetsPathMapping!.AssetbundleName + " is missing; no asset path is mapped.");
            return;
        }
        try
        {
            var text = mapBundle!.LoadAsset<TextAsset>(assetsPathMapping!.AssetName);
            if (text is not null) assetsPathMapping.Initialize(text.Text);
            else Log.Error("AssetsMap bundle " + assetsPathMapping.AssetbundleName + " holds no " + assetsPathMapping.AssetName + ".");
        }
        catch (Exception e) when (e is AssetDecodeException or AssetBundleFormatException)
        {
            Log.Error("AssetsMap could not be read: " + e.Message);
        }
        finally
        {
            mapBundle!.Unload(true);
        }
    }

    private void MarkResidents()
    {
        var names = manifest!.GetAllAssetBundleNames();
        var dependencies = new HashSet<string>[names.Length];
        for (var b = 0; b < names.Length; b++)
        {
            dependencies[b] = string.IsNullOrEmpty(names[b]) ? [] : new HashSet<string>(manifest.GetAllDependencies(names[b]), StringComparer.Ordinal);
        }
        for (var a = 0; a < names.Length; a++)
        {
            var name = names[a];
            if (string.IsNullOrEmpty(name)) continue;
            var users = 0;
            for (var b = 0; b < names.Length && users < 2; b++)
            {
                if (b != a && !string.IsNullOrEmpty(names[b]) && names[b] != name && dependencies[b].Contains(name)) users++;
            }
            if (users >= 2) SetAssetBundleResident(name, true);
        }
    }
}
