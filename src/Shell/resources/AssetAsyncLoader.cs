using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// Waits on a bundle loader, then takes its one asset from the manager's asset cache and disposes the bundle
/// loader. Pooled: the owner disposes it once, after it is done. Main thread only.
/// </summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly ObjectPool<AssetAsyncLoader> pool = new(number => new AssetAsyncLoader(number));

    private AssetAsyncLoader(int number)
    {
        Sequence = number;
    }

    public bool isOver { get; private set; }

    public BaseAssetBundleAsyncLoader? assetbundleLoader { get; private set; }

    public int Sequence { get; }

    /// <summary>The asset's package path.</summary>
    public string? AssetName { get; private set; }

    internal static int PoolCount => pool.Count;

    public static AssetAsyncLoader Get() => pool.Get();

    /// <summary>Appends <paramref name="creater"/> to the pool; one already there is not added twice.</summary>
    public static void Recycle(AssetAsyncLoader creater) => pool.Recycle(creater);

    /// <summary>A loader that is done at once with <paramref name="asset"/>.</summary>
    public void Init(string assetName, Asset? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>A loader that waits on <paramref name="loader"/>.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver) return;
        isOver = assetbundleLoader?.IsDone() ?? true;
        if (!isOver) return;
        asset = AssetBundleManager.Instance.GetAssetCache(AssetName!);
        assetbundleLoader?.Dispose();
        assetbundleLoader = null;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    /// <summary>Clears the loader and returns it to the pool; refused, with an error, before it is done or when repeated.</summary>
    public override void Dispose()
    {
        if (pool.Contains(this))
        {
            Log.Error($"AssetAsyncLoader {Sequence} was disposed twice; the second dispose is ignored.");
            return;
        }
        if (!isOver)
        {
            Log.Error($"AssetAsyncLoader {Sequence} ({AssetName}) was disposed before it was done; it stays with the manager.");
            return;
        }
        AssetName = null;
        base.Dispose();
        isOver = true;
        Recycle(this);
    }
}
