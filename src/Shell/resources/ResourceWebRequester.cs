using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// One fetch of one location, pooled. <see cref="AssetBundleManager"/> creates, queues and starts requesters; the
/// caller of a no-cache request owns the requester and disposes it exactly once when finished with it, which
/// returns it to the pool. A failed fetch ends like a successful one: only <see cref="error"/> tells them apart.
/// Main thread only.
/// </summary>
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    public const string NewWwwFailed = "New www failed!!!";

    private static readonly ObjectPool<ResourceWebRequester> pool = new(number => new ResourceWebRequester(number));

    private bool startFailed;

    private ResourceWebRequester(int number)
    {
        Sequence = number;
    }

    /// <summary>The engine's request; created by <see cref="Start"/>, released by <see cref="Dispose"/>.</summary>
    public WebRequest? www { get; private set; }

    public bool isOver { get; private set; }

    /// <summary>Given when the object was first created; kept across reuse.</summary>
    public int Sequence { get; }

    /// <summary>True: the caller owns the result and disposes the requester. False: a bundle fetch the manager caches.</summary>
    public bool noCache { get; private set; }

    /// <summary>The request's key: a bundle name, a relative file path or a URL.</summary>
    public string assetbundleName { get; private set; } = string.Empty;

    /// <summary>The location fetched; null when the key was refused as a path.</summary>
    public string? url { get; private set; }

    /// <summary>The body; empty before the start, after a failure without a body and after dispose, and for a cacheable bundle read from a file.</summary>
    public byte[] bytes => www?.Bytes ?? [];

    public string text => www?.Text ?? string.Empty;

    /// <summary>The body decoded as a bundle; null when it is not one or the fetch failed.</summary>
    public AssetBundle? assetbundle => www is { Error: null } request ? request.AssetBundle : null;

    /// <summary>
    /// What failed, or null. A requester whose web request could not be created reports "New www failed!!!", so its
    /// empty body is never taken for a result.
    /// </summary>
    public string? error
    {
        get
        {
            if (startFailed) return NewWwwFailed;
            var text = www?.Error;
            return string.IsNullOrEmpty(text) ? null : text;
        }
    }

    internal static int PoolCount => pool.Count;

    /// <summary>The longest body a no-cache fetch takes (see <see cref="LimitBody"/>); no limit by default.</summary>
    internal long MaxBodyBytes { get; private set; } = long.MaxValue;

    /// <summary>True once over when the answer was longer than <see cref="LimitBody"/> allowed.</summary>
    internal bool BodyOverLimit => www?.BodyOverLimit == true;

    /// <summary>
    /// Before it starts: the fetch fails, without keeping the body, when the answer is longer than
    /// <paramref name="maxBytes"/> (for answers that are small by nature). Returns this requester.
    /// </summary>
    internal ResourceWebRequester LimitBody(long maxBytes)
    {
        MaxBodyBytes = maxBytes;
        return this;
    }

    /// <summary>The manager that still holds this requester (queued or running), or null.</summary>
    internal AssetBundleManager? Holder { get; set; }

    /// <summary>The oldest idle requester, or a new one numbered after the last.</summary>
    public static ResourceWebRequester Get() => pool.Get();

    /// <summary>Appends <paramref name="creater"/> to the pool; one already there is not added twice.</summary>
    public static void Recycle(ResourceWebRequester creater) => pool.Recycle(creater);

    public void Init(string name, string? url, bool noCache)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        www = null;
        isOver = false;
        startFailed = false;
        MaxBodyBytes = long.MaxValue;
    }

    public void Start()
    {
        try
        {
            // A cacheable fetch is always a bundle: its file goes straight into a pooled buffer that the cached bundle
            // gives back when it is unloaded, instead of a new file-sized array per load.
            www = url is null ? null : !noCache ? WebRequest.GetAssetBundle(url) : MaxBodyBytes == long.MaxValue ? WebRequest.Get(url) : WebRequest.GetAtMost(url, MaxBodyBytes);
        }
        catch (ArgumentException)
        {
            www = null;
        }
        if (www is null)
        {
            Log.Error(NewWwwFailed);
            startFailed = true;
            isOver = true;
            return;
        }
        Log.Info("Downloading : " + OutsideText.ForLog(url));
    }

    public override void Update()
    {
        if (isOver) return;
        if (www is null)
        {
            isOver = false;
            return;
        }
        // Poll takes a result that ended since the last frame now, so the request is seen over in this tick.
        var done = www.Poll();
        var failure = www.Error;
        if (done) isOver = true;
        else
        {
            isOver = !string.IsNullOrEmpty(failure);
            if (!isOver) return;
        }
        if (!string.IsNullOrEmpty(failure)) Log.Error(OutsideText.ForLog(failure, 512));
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1f;
        return www?.Progress ?? 0f;
    }

    /// <summary>
    /// Releases the web request and returns the requester to the pool. One disposed while the manager still holds
    /// it is first taken out of the queue, the running list and the registry, so the pool never hands out an object
    /// the manager is still advancing. A second dispose of the same use is refused.
    /// </summary>
    public override void Dispose()
    {
        if (pool.Contains(this))
        {
            Log.Error($"ResourceWebRequester {Sequence} ({assetbundleName}) was disposed twice; the second dispose is ignored.");
            return;
        }
        Holder?.Forget(this);
        Holder = null;
        www?.Dispose();
        www = null;
        Recycle(this);
    }
}
