using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// Waits until a bundle and every dependency it still lacked are in the manager's bundle cache, then has the
/// manager fill the asset cache with the bundle's assets. Pooled: the owner disposes it once, after it is done.
/// Main thread only.
/// </summary>
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly ObjectPool<AssetBundleAsyncLoader> pool = new(number => new AssetBundleAsyncLoader(number));

    private AssetBundleAsyncLoader(int number)
    {
        Sequence = number;
    }

    /// <summary>Bundles still awaited; the list is the object's own and reused.</summary>
    public List<string> waitingList { get; } = [];

    /// <summary>How many bundles were awaited when the loader was initialised.</summary>
    public int waitingCount { get; private set; }

    public bool isOver { get; private set; }

    public int Sequence { get; }

    /// <summary>The dependencies this loader took a reference on; the manager gives them back when it is done.</summary>
    internal List<string> heldDependencies { get; set; } = [];

    internal static int PoolCount => pool.Count;

    public static AssetBundleAsyncLoader Get() => pool.Get();

    /// <summary>Appends <paramref name="loader"/> to the pool; one already there is not added twice.</summary>
    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Recycle(loader);

    /// <param name="dependances">The bundle's full dependency list from the manifest, or null.</param>
    public void Init(string name, string[]? dependances)
    {
        assetbundleName = name;
        isOver = false;
        waitingList.Clear();
        var manager = AssetBundleManager.Instance;
        assetbundle = manager.GetAssetBundleCache(name);
        if (!EngineObject.IsAlive(assetbundle)) waitingList.Add(name);
        if (dependances is { Length: > 0 })
        {
            foreach (var dependance in dependances)
            {
                if (!manager.IsAssetBundleLoaded(dependance)) waitingList.Add(dependance);
            }
        }
        waitingCount = waitingList.Count;
    }

    public override void Update()
    {
        if (isOver) return;
        var manager = AssetBundleManager.Instance;
        for (var i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name)) continue;
            if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
            waitingList.RemoveAt(i);
        }
        isOver = waitingList.Count == 0;
        if (isOver) manager.AddAssetbundleAssetsCache(assetbundleName!);
    }

    public override bool IsDone() => isOver;

    /// <summary>
    /// Each bundle awaited at the start is an equal share: a full one once it arrived, its request's progress
    /// while it is in flight, nothing while it is still queued. 0 when nothing was awaited and not yet done.
    /// </summary>
    public override float Progress()
    {
        if (isOver) return 1f;
        if (waitingCount == 0) return 0f;
        var manager = AssetBundleManager.Instance;
        float arrived = waitingCount - waitingList.Count;
        foreach (var name in waitingList) arrived += manager.GetAssetBundleAsyncCreater(name)?.Progress() ?? 0f;
        return Math.Clamp(arrived / waitingCount, 0f, 1f);
    }

    /// <summary>
    /// Clears the loader and returns it to the pool. A loader that is not done yet is still advanced by the manager,
    /// and one already in the pool belongs to nobody: both are refused with an error, so the pool never holds an
    /// object twice or one still in use.
    /// </summary>
    public override void Dispose()
    {
        if (pool.Contains(this))
        {
            Log.Error($"AssetBundleAsyncLoader {Sequence} was disposed twice; the second dispose is ignored.");
            return;
        }
        if (!isOver)
        {
            Log.Error($"AssetBundleAsyncLoader {Sequence} ({assetbundleName}) was disposed before it was done; it stays with the manager.");
            return;
        }
        waitingList.Clear();
        waitingCount = 0;
        base.Dispose();
        Recycle(this);
    }
}
