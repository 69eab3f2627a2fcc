using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>The web side: request operations, the registry of requests in flight, the queue and its tick.</summary>
public sealed partial class AssetBundleManager
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    /// <summary>
    /// Requests in flight by key, queued or running, one entry per key: the first request of a key keeps the entry
    /// until it finishes or is disposed, except that a cacheable bundle fetch takes it over from a no-cache request,
    /// so bundle loaders always find the fetch that fills the cache.
    /// </summary>
    internal readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);

    /// <summary>Created and not yet started, in request order.</summary>
    internal readonly Queue<ResourceWebRequester> webRequesterQueue = new();

    /// <summary>Started and not yet finished, in start order.</summary>
    internal readonly List<ResourceWebRequester> prosessingWebRequester = [];

    /// <summary>The update server's base URL, with a trailing slash; release paths are appended as they are.</summary>
    public static string DownloadUrl { get; set; } = "http://127.0.0.1:8000/";

    public ResourceWebRequester DownloadWebResourceAsync(string url) => Queue(url, url, true);

    /// <summary>
    /// <see cref="DownloadUrl"/> followed by <paramref name="filePath"/>, keyed by the path; null without a base URL,
    /// and null (with an error line) when the URL that would be fetched does not ask for exactly that path below the
    /// base URL: escapes, dot segments, a query or a fragment would make the request differ from the path checked.
    /// </summary>
    public ResourceWebRequester? DownloadAssetFileAsync(string filePath)
    {
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Log.Error("You should set download url first!!!");
            return null;
        }
        var url = DownloadUrl + filePath;
        if (RequestPathProblem(DownloadUrl, filePath) is { } problem)
        {
            Log.Error($"Refused to fetch \"{OutsideText.ForLog(filePath)}\": {problem}.");
            return null;
        }
        Log.Info(">>>>>" + OutsideText.ForLog(url));
        return Queue(filePath, url, true);
    }

    /// <summary>Null when the request for <paramref name="baseUrl"/> + <paramref name="filePath"/> asks the server for that very path; otherwise why not.</summary>
    internal static string? RequestPathProblem(string baseUrl, string filePath)
    {
        if (filePath.Contains('%', StringComparison.Ordinal)) return "it contains a % escape";
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var root) || !Uri.TryCreate(baseUrl + filePath, UriKind.Absolute, out var uri)) return "it makes no valid URL";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "it has a query or a fragment";
        if (!string.Equals(uri.Authority, root.Authority, StringComparison.OrdinalIgnoreCase) || uri.Scheme != root.Scheme) return "it leaves the update server";
        var expected = Uri.UnescapeDataString(root.AbsolutePath) + filePath;
        var requested = Uri.UnescapeDataString(uri.AbsolutePath);
        return string.Equals(requested, expected, StringComparison.Ordinal) ? null : $"the request would ask for \"{OutsideText.ForLog(requested)}\" instead";
    }

    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath) => DownloadAssetFileAsync(filePath);

    /// <summary>A resource file from the persistent copy when there is one, else the package (or the package only).</summary>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false) =>
        Queue(filePath, LocalUrl(filePath, streamingAssetsOnly, false), true);

    /// <summary>As <see cref="RequestAssetFileAsync"/>, in the "Hotfix" folders.</summary>
    public ResourceWebRequester RequestHotFileAsync(string filePath, bool streamingAssetsOnly = false) =>
        Queue(filePath, LocalUrl(filePath, streamingAssetsOnly, true), true);

    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName) =>
        Queue(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName, false), true);

    /// <summary>The requester registered under <paramref name="assetbundleName"/>, queued or running, or null.</summary>
    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
        webRequesting.TryGetValue(assetbundleName, out var creater) ? creater : null;

    /// <summary>Queues a cacheable fetch and takes a reference for it, unless the bundle is cached or already in flight.</summary>
    internal bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (IsAssetBundleLoaded(assetbundleName) || webRequesting.TryGetValue(assetbundleName, out var inFlight) && !inFlight.noCache) return false;
        Queue(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName, false), false);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>
    /// Takes a requester disposed by its owner while still queued or running out of the queue, the running list and
    /// the registry (the registry entry only while it still names this requester).
    /// </summary>
    internal void Forget(ResourceWebRequester creater)
    {
        prosessingWebRequester.Remove(creater);
        if (webRequesterQueue.Contains(creater))
        {
            var kept = webRequesterQueue.ToArray();
            webRequesterQueue.Clear();
            foreach (var queued in kept)
            {
                if (!ReferenceEquals(queued, creater)) webRequesterQueue.Enqueue(queued);
            }
        }
        Unregister(creater);
    }

    private void UpdateWebRequesters()
    {
        for (var i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone()) continue;
            prosessingWebRequester.RemoveAt(i);
            Unregister(creater);
            creater.Holder = null;
            // The owner of a no-cache result reads it before the next tick; nothing more is advanced this frame. It
            // took no reference, so it releases none (the name may be counted by a cacheable fetch or a loader).
            if (creater.noCache) return;
            AddFetchedBundle(creater.assetbundleName, creater.error is null ? creater.assetbundle : null);
            UnloadAssetBundle(creater.assetbundleName, false, false);
            creater.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var creater = webRequesterQueue.Dequeue();
            creater.Start();
            prosessingWebRequester.Add(creater);
        }
    }

    private ResourceWebRequester Queue(string key, string? url, bool noCache)
    {
        var creater = ResourceWebRequester.Get();
        creater.Init(key, url, noCache);
        creater.Holder = this;
        if (!webRequesting.TryGetValue(key, out var registered) || !noCache && registered.noCache) webRequesting[key] = creater;
        webRequesterQueue.Enqueue(creater);
        return creater;
    }

    private void Unregister(ResourceWebRequester creater)
    {
        if (webRequesting.TryGetValue(creater.assetbundleName, out var registered) && ReferenceEquals(registered, creater))
        {
            webRequesting.Remove(creater.assetbundleName);
        }
    }

    private static string? LocalUrl(string filePath, bool streamingAssetsOnly, bool isHotFix) =>
        streamingAssetsOnly
            ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath, isHotFix)
            : AssetBundleUtility.GetAssetBundleFileUrl(filePath, isHotFix);
}
