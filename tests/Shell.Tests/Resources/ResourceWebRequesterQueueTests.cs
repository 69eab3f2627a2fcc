/*
 * Exercises the manager's download queue against a real local update server that serves files from
 * a temporary folder. Setup writes the files, starts the server and points the manager's static
 * download URL at it; teardown undoes this. Requests enter a waiting queue, move to the processing
 * list when the host steps, and finish as the tests pump frames. The tests cover the limit on
 * parallel requests, keys and URLs, errors, and disposal in mid-flight.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class ResourceWebRequesterQueueTests : IAsyncLifetime
{
    private readonly HeadlessHost host = new(openPreferences: false);
    /// <summary>
    /// A new GUID for each test instance keeps one test's folder from being deleted or filled by
    /// another.
    /// </summary>
    private readonly string served = Path.Combine(Path.GetTempPath(), "tidewharf-queue-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The URL is static and outlives the test, so its value is kept here for DisposeAsync to put
    /// back.
    /// </summary>
    private readonly string originalUrl = AssetBundleManager.DownloadUrl;
    private UpdateServerHost server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(served, "hotupdate", "res"));
        for (var i = 0; i < 7; i++) File.WriteAllText(Path.Combine(served, "hotupdate", "res", $"f{i}.txt"), $"file {i}");
        File.WriteAllText(Path.Combine(served, "hotupdate", "res", "hotupdate.json"), "[]");
        // Port 0 asks the system for a free port, which is why the base URL is read from the
        // server after it has started.
        server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = served, Port = 0 });
        AssetBundleManager.DownloadUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        AssetBundleManager.DownloadUrl = originalUrl;
        // The server stops before its folder is deleted, so it is no longer serving files from it.
        await server.DisposeAsync();
        host.Dispose();
        Directory.Delete(served, recursive: true);
    }

    [Fact]
    public void Seven_requests_run_at_most_five_at_a_time_and_start_in_request_order()
    {
        // Slow answers keep the first five in flight together, so the limit is what holds the others back.
        server.Faults.Latency = TimeSpan.FromMilliseconds(150);
        var manager = AssetBundleManager.Instance;
        var requests = Enumerable.Range(0, 7).Select(i => manager.DownloadAssetFileAsync($"hotupdate/res/f{i}.txt")!).ToArray();
        // Asking for a download only queues it: no web request exists until the host steps.
        Assert.All(requests, r => Assert.Null(r.www));
        Assert.Equal(7, manager.webRequesterQueue.Count);

        host.Step();
        // One step moves f0 to f4 into processing and leaves f5 and f6 waiting, both lists in
        // request order.
        Assert.Equal(requests[..5], manager.prosessingWebRequester);
        Assert.Equal(requests[5..], manager.webRequesterQueue);

        var finished = new List<ResourceWebRequester>();
        var ok = Pump.Until(host, () =>
        {
            // The slices above and the "i - 4" below are written for a limit of five, so they must
            // change together with this constant.
            Assert.True(manager.prosessingWebRequester.Count <= AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM);
            for (var i = 5; i < requests.Length; i++)
            {
                // The sixth may run only once one of the first five is over, the seventh once two are.
                if (requests[i].www is not null) Assert.True(requests.Take(5).Count(r => r.isDone) >= i - 4, $"request {i} started too early");
            }
            // A finished request stays done in later frames, so the list makes sure its result is
            // checked once. Disposal waits until the end because the checks still read isDone,
            // text and url.
            foreach (var request in requests.Where(r => r.isDone && !finished.Contains(r)))
            {
                Assert.Null(request.error);
                Assert.Equal($"file {Array.IndexOf(requests, request)}", request.text);
                finished.Add(request);
            }
            return finished.Count == requests.Length;
        });
        Assert.True(ok, "not every request finished");
        Assert.Empty(manager.webRequesting);
        // Start order is taken from the log, since the order in which answers arrive may differ
        // from it.
        var started = host.Log.Entries.Where(e => e.Message.StartsWith("Downloading : ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(requests.Select(r => "Downloading : " + r.url), started);
        foreach (var request in requests) request.Dispose();
    }

    [Fact]
    public void A_file_download_fetches_the_base_url_plus_the_path_and_is_keyed_by_the_path()
    {
        var manager = AssetBundleManager.Instance;
        var request = manager.DownloadAssetFileAsync("hotupdate/res/hotupdate.json")!;

        Assert.Equal(server.BaseUrl + "hotupdate/res/hotupdate.json", request.url);
        Assert.Equal("hotupdate/res/hotupdate.json", request.assetbundleName);
        // The lookup takes the relative path; the base URL is part of the address but not of the
        // key.
        Assert.Same(request, manager.GetAssetBundleAsyncCreater("hotupdate/res/hotupdate.json"));
        Assert.True(request.noCache);
        Assert.True(host.Log.Contains(LogLevel.Information, ">>>>>" + server.BaseUrl + "hotupdate/res/hotupdate.json"));
        Assert.True(Pump.Until(host, () => request.isDone));
        Assert.Null(request.error);
        Assert.Equal("[]", request.text);
        Assert.Equal(1f, request.progress);
        request.Dispose();
    }

    [Fact]
    public void A_missing_file_ends_with_an_error_logged_once_and_no_base_url_queues_nothing()
    {
        var manager = AssetBundleManager.Instance;
        var request = manager.DownloadAssetFileAsync("hotupdate/res/absent.txt")!;
        Assert.True(Pump.Until(host, () => request.isDone));

        Assert.NotNull(request.error);
        Assert.Contains("404", request.error, StringComparison.Ordinal);
        // The logged message must equal the request's own error text, and Single fails if it was
        // logged twice.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == request.error);
        request.Dispose();

        // Changing the static URL here is undone by DisposeAsync.
        AssetBundleManager.DownloadUrl = "";
        Assert.Null(manager.DownloadAssetFileAsync("hotupdate/res/f0.txt"));
        Assert.True(host.Log.Contains(LogLevel.Error, "You should set download url first!!!"));
        Assert.Empty(manager.webRequesterQueue);
    }

    [Fact]
    public void A_request_disposed_while_running_leaves_the_manager_and_a_retry_of_its_key_is_served()
    {
        while (ResourceWebRequester.PoolCount > 0) ResourceWebRequester.Get();
        // The held answer keeps the first request in flight when it is disposed. With the pool
        // emptied above, that request is also the one object the retry can get from it.
        server.Faults.HoldNextResponse(TimeSpan.FromSeconds(5));
        var manager = AssetBundleManager.Instance;
        var first = manager.DownloadAssetFileAsync("hotupdate/res/f1.txt")!;
        host.Step();
        Assert.Contains(first, manager.prosessingWebRequester);

        first.Dispose();
        // Disposal must clear both the processing list and the key; a leftover key would stand in
        // the way of the second download.
        Assert.Empty(manager.prosessingWebRequester);
        Assert.Null(manager.GetAssetBundleAsyncCreater("hotupdate/res/f1.txt"));

        var retry = manager.DownloadAssetFileAsync("hotupdate/res/f1.txt")!;
        Assert.Same(first, retry); // back from the pool only after the manager let go of it
        Assert.Same(retry, manager.GetAssetBundleAsyncCreater("hotupdate/res/f1.txt"));
        // The hold applies to one response, so the retry is answered without it.
        Assert.True(Pump.Until(host, () => retry.isDone));
        Assert.Null(retry.error);
        Assert.Equal("file 1", retry.text);
        retry.Dispose();
    }
}
