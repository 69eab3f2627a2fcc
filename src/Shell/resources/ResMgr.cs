using System.Collections;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// The narrow entry to the resource layer for the script and the shell's services: load a bundle (which puts all of
/// its assets in the asset cache), wait for the callback, then take each asset by package path with
/// <see cref="GetAssetCache{T}"/>. Main thread only.
/// </summary>
public sealed class ResMgr : ComponentSingleton<ResMgr>
{
    /// <summary>The asset cached under the package path <paramref name="name"/> when it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? GetAssetCache<T>(string name)
        where T : class => AssetBundleManager.Instance.GetAssetCache(name) as T;

    /// <summary>Starts <see cref="IE_LoadAssetBundleAsync"/> as a frame task of this component and returns at once.</summary>
    public void LoadAssetBundleAsync(string assetbundleName, Action? end_func) =>
        StartFrameTask(IE_LoadAssetBundleAsync(assetbundleName, end_func));

    /// <summary>
    /// Loads the bundle, waits until its loader is done and calls <paramref name="end_func"/> once, when given. The
    /// loader is not disposed: it is simply not reused.
    /// </summary>
    public IEnumerator IE_LoadAssetBundleAsync(string assetbundleName, Action? end_func)
    {
        var loader = AssetBundleManager.Instance.LoadAssetBundleAsync(assetbundleName);
        yield return loader;
        end_func?.Invoke();
    }
}
