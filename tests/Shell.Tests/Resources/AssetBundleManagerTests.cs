/*
 * Drives the asset bundle manager through whole loads, from request to unload, against real bundle
 * files. Loading only advances when the host is stepped: a call puts fetches in a queue, and later
 * ticks start them, finish them, and then complete the bundle and asset loaders that wait on them.
 * The tests step the host until a loader is done and then inspect the manager's queues, caches and
 * reference counts. Most of them guard one balance: whatever the order of requests, each reference
 * taken is released, so counts return to zero and bundles that are not resident are unloaded.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

/// <summary>
/// A real build in the streaming-assets folder: "shared" is needed by "a" and "b" (so resident), "single" only by
/// "a", "lone" by nobody.
/// </summary>
public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly AssetBundleManager manager;

    /// <summary>
    /// The bundles must be written before the manager is initialised, because that is when it reads
    /// the manifest and the asset map and works out the residents from them.
    /// </summary>
    public AssetBundleManagerTests()
    {
        BundleFolder.Write(
            new TestBundle("shared.assetbundle", [], "Shared/S.txt"),
            new TestBundle("single.assetbundle", [], "Single/One.txt"),
            new TestBundle("a.assetbundle", ["shared.assetbundle", "single.assetbundle"], "A/A1.txt", "A/A2.txt"),
            new TestBundle("b.assetbundle", ["shared.assetbundle"], "B/B1.txt"),
            new TestBundle("lone.assetbundle", [], "Lone/L.txt"));
        manager = BundleFolder.Initialize(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// While a load is under way the count is made of one reference for each loader of the bundle,
    /// one for each loading bundle that depends on it, and one for its cacheable fetch. A lone
    /// bundle with two loaders thus stands at 3.
    /// </summary>
    private int Count(string name) => manager.GetReferenceCount(name);

    [Fact]
    public void Initialise_reads_the_manifest_and_map_and_marks_bundles_two_others_need_as_resident()
    {
        Assert.Equal(5, manager.curManifest!.Length);
        Assert.True(manager.MapAssetPath("A/A2.txt", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "A/A2.txt"), (bundle, asset));
        Assert.True(manager.IsAssetBundleResident("shared.assetbundle"));
        Assert.False(manager.IsAssetBundleResident("single.assetbundle"));
        // Two bundles need "shared", yet it is marked, and logged, a single time.
        Assert.Single(host.Log.Entries, e => e.Message == "SetAssetBundleResident : shared.assetbundle, True");
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("AssetBundleResident Initialize use ", StringComparison.Ordinal) && e.Message.EndsWith("ms", StringComparison.Ordinal));
        Assert.Empty(manager.webRequesting);
        Assert.Empty(manager.assetbundlesCaching);
    }

    [Fact]
    public void Dependencies_are_fetched_first_counted_and_released_when_the_bundle_unloads()
    {
        var loader = (AssetBundleAsyncLoader)manager.LoadAssetBundleAsync("a.assetbundle");
        // The loader waits for the two dependencies and for the bundle itself.
        Assert.Equal(3, loader.waitingCount);
        Assert.Equal(["shared.assetbundle", "single.assetbundle", "a.assetbundle"], manager.webRequesterQueue.Select(r => r.assetbundleName));
        // "a" has its loader and its fetch; each dependency has the reference from "a" and its own
        // fetch.
        Assert.Equal((2, 2, 2), (Count("shared.assetbundle"), Count("single.assetbundle"), Count("a.assetbundle")));

        Assert.True(Pump.Until(host, () => loader.isDone));
        // "a" went at once, releasing its dependencies: "single" with it, the resident "shared" stays at 0.
        Assert.NotNull(loader.assetbundle);
        Assert.False(manager.IsAssetBundleLoaded("a.assetbundle"));
        Assert.False(manager.IsAssetBundleLoaded("single.assetbundle"));
        Assert.True(EngineObject.IsAlive(manager.GetAssetBundleCache("shared.assetbundle")));
        Assert.Equal((0, 0, 0), (Count("shared.assetbundle"), Count("single.assetbundle"), Count("a.assetbundle")));
        // The loader still hands out the bundle object after the manager has unloaded it, so a
        // non-null bundle here does not mean one that can still be loaded from.
        Assert.True(loader.assetbundle!.IsUnloaded);
        // The assets of the unloaded bundle stay cached and usable.
        Assert.Equal("A/A2.txt", ((TextAsset)manager.GetAssetCache("A/A2.txt")!).Text);
        Assert.False(manager.IsAssetLoaded("Single/One.txt")); // only the loaded bundle's own assets are cached
        loader.Dispose();
    }

    [Fact]
    public void Two_loaders_for_one_bundle_share_one_fetch_and_unload_it_once()
    {
        var first = manager.LoadAssetBundleAsync("lone.assetbundle");
        var second = manager.LoadAssetBundleAsync("lone.assetbundle");
        Assert.Single(manager.webRequesterQueue);
        // Two loaders and the one fetch they share.
        Assert.Equal(3, Count("lone.assetbundle"));

        // The check sits inside the condition so that it runs at every tick: looking only after
        // the pump has ended could not show that one loader finished earlier than the other.
        var ok = Pump.Until(host, () =>
        {
            if (first.isDone || second.isDone) Assert.True(first.isDone && second.isDone, "the loaders finished in different ticks");
            return first.isDone;
        });
        Assert.True(ok);
        var bundle = first.assetbundle!;
        Assert.Same(bundle, second.assetbundle);
        Assert.True(bundle.IsUnloaded);
        Assert.False(manager.IsAssetBundleLoaded("lone.assetbundle"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, Count("lone.assetbundle"));
        Assert.False(manager.UnloadAssetBundle("lone.assetbundle")); // released once more than referenced: stays at 0
        Assert.Equal(0, Count("lone.assetbundle"));
    }

    /// <summary>
    /// The three moments meet the manager in different states: fetches still queued, a load in
    /// progress, and everything already released. A dependency referenced once too often in any of
    /// them would keep "single" loaded for good.
    /// </summary>
    [Theory]
    [InlineData("same frame")]
    [InlineData("while the first is waiting")]
    [InlineData("after the first is done")]
    public void Any_number_of_loaders_of_a_bundle_with_dependencies_leave_every_count_at_zero(string when)
    {
        var loaders = new List<BaseAssetBundleAsyncLoader> { manager.LoadAssetBundleAsync("a.assetbundle") };
        if (when == "same frame") loaders.Add(manager.LoadAssetBundleAsync("a.assetbundle"));
        if (when == "while the first is waiting")
        {
            host.Step(1);
            loaders.Add(manager.LoadAssetBundleAsync("a.assetbundle"));
        }
        Assert.True(Pump.Until(host, () => loaders.TrueForAll(l => l.isDone)));
        if (when == "after the first is done")
        {
            // By now "a" has been unloaded, so this load takes its references afresh.
            loaders.Add(manager.LoadAssetBundleAsync("a.assetbundle"));
            Assert.True(Pump.Until(host, () => loaders.TrueForAll(l => l.isDone)));
        }
        // Two more ticks let any release that comes after the loaders are done take effect before
        // the counts are read.
        host.Step(2);

        Assert.Equal((0, 0, 0), (Count("shared.assetbundle"), Count("single.assetbundle"), Count("a.assetbundle")));
        Assert.False(manager.IsAssetBundleLoaded("single.assetbundle"), "a dependency stayed loaded after every user finished");
        Assert.False(manager.IsAssetBundleLoaded("a.assetbundle"));
        foreach (var loader in loaders) loader.Dispose();
    }

    /// <summary>
    /// A no-cache request takes no reference and does not replace a cacheable fetch already
    /// registered under the same name. If it did either, the loader would lose its fetch or the
    /// count would not come back to zero.
    /// </summary>
    [Fact]
    public void A_no_cache_request_for_a_bundle_in_flight_keeps_the_registry_entry_and_releases_nothing()
    {
        var loader = manager.LoadAssetBundleAsync("lone.assetbundle");
        var fetch = manager.GetAssetBundleAsyncCreater("lone.assetbundle");
        Assert.NotNull(fetch);
        var plain = manager.RequestAssetBundleAsync("lone.assetbundle");
        Assert.Same(fetch, manager.GetAssetBundleAsyncCreater("lone.assetbundle"));
        Assert.Single(manager.webRequesting);
        // These are the loader and its fetch; the plain request added nothing.
        Assert.Equal(2, Count("lone.assetbundle"));

        Assert.True(Pump.Until(host, () => plain.isDone && loader.isDone));
        Assert.Equal(0, Count("lone.assetbundle"));
        Assert.NotNull(loader.assetbundle);
        Assert.NotNull(plain.assetbundle);
        plain.Dispose();
        loader.Dispose();

        // A no-cache request first, then a loader: the loader's cacheable fetch takes the key over and fills the cache.
        var first = manager.RequestAssetBundleAsync("lone.assetbundle");
        var later = manager.LoadAssetBundleAsync("lone.assetbundle");
        // The registered fetch is now the loader's. Had the no-cache one kept the key, nothing
        // would fill the cache that the loader waits for.
        Assert.False(manager.GetAssetBundleAsyncCreater("lone.assetbundle")!.noCache);
        Assert.True(Pump.Until(host, () => first.isDone && later.isDone));
        Assert.Equal(0, Count("lone.assetbundle"));
        Assert.Empty(manager.webRequesting);
        first.Dispose();
        later.Dispose();
    }

    /// <summary>
    /// Within a tick, fetches are updated before bundle loaders, and those before asset loaders. In
    /// another order a finished fetch would reach the asset loader one or more ticks late, and the
    /// frame numbers would differ.
    /// </summary>
    [Fact]
    public void One_tick_finishes_the_fetch_then_the_bundle_loader_then_the_asset_loader()
    {
        var loader = manager.LoadAssetAsync("Lone/L.txt", typeof(TextAsset))!;
        var bundleLoader = ((AssetAsyncLoader)loader).assetbundleLoader!;
        // Each holds -1 until its stage is first seen finished, then keeps the frame number of
        // that tick.
        int fetchFrame = -1, bundleFrame = -1, assetFrame = -1;
        Assert.True(Pump.Until(host, () =>
        {
            // The fetch counts as finished when it is neither registered nor queued.
            if (fetchFrame < 0 && manager.GetAssetBundleAsyncCreater("lone.assetbundle") is null && manager.webRequesterQueue.Count == 0) fetchFrame = Time.FrameCount;
            if (bundleFrame < 0 && !manager.prosessingAssetBundleAsyncLoader.Contains(bundleLoader)) bundleFrame = Time.FrameCount;
            if (assetFrame < 0 && loader.isDone) assetFrame = Time.FrameCount;
            return loader.isDone;
        }));
        Assert.Equal(fetchFrame, bundleFrame);
        Assert.Equal(fetchFrame, assetFrame);
        Assert.Equal("Lone/L.txt", ((TextAsset)loader.asset!).Text);
        Assert.Null(((AssetAsyncLoader)loader).assetbundleLoader); // disposed by the asset loader
        loader.Dispose();

        // The bundle is already unloaded, but its asset is still cached, so the loader is born
        // finished, with no fetch and no reference taken.
        var cached = manager.LoadAssetAsync("Lone/L.txt")!;
        Assert.True(cached.isDone);
        Assert.Equal(1f, cached.progress);
        Assert.Empty(manager.webRequesterQueue);
        Assert.Equal(0, Count("lone.assetbundle"));
    }

    /// <summary>
    /// A path that no bundle holds gives null and not a failed loader, so callers have to test the
    /// result before they wait on it.
    /// </summary>
    [Fact]
    public void Unmapped_paths_and_unloaded_bundles_are_refused_with_their_messages()
    {
        Assert.Null(manager.LoadAssetAsync("Nope/N.txt"));
        Assert.True(host.Log.Contains(LogLevel.Error, "No assetbundle at asset path :Nope/N.txt"));
        manager.AddAssetbundleAssetsCache("lone.assetbundle");
        Assert.True(host.Log.Contains(LogLevel.Error, "Try to add assets cache from unloaded assetbundle : lone.assetbundle"));
        Assert.False(manager.IsAssetLoaded("Lone/L.txt"));
    }

    [Theory]
    [InlineData("corrupt", "is not a usable asset bundle")]
    [InlineData("missing", "")]
    public void A_bundle_that_cannot_be_had_is_cached_empty_and_its_loaders_still_finish(string damage, string logged)
    {
        // The file is damaged after the manager was initialised, so the manifest and map still
        // list it and the failure comes only at the fetch.
        var file = Path.Combine(BundleFolder.Folder, "lone.assetbundle");
        if (damage == "corrupt") File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8]);
        else File.Delete(file);
        var loader = manager.LoadAssetAsync("Lone/L.txt")!;

        Assert.True(Pump.Until(host, () => loader.isDone));
        Assert.Null(loader.asset);
        // "Loaded" means that the cache has an entry, even an empty one. This is what lets waiting
        // loaders finish, and callers must still check the bundle itself for null.
        Assert.True(manager.IsAssetBundleLoaded("lone.assetbundle"));
        Assert.Null(manager.GetAssetBundleCache("lone.assetbundle"));
        Assert.True(manager.IsAssetLoaded("Lone/L.txt"));
        Assert.True(host.Log.Contains(LogLevel.Error, logged));
        loader.Dispose();

        // Later requests give the empty asset without a new fetch.
        var again = manager.LoadAssetAsync("Lone/L.txt")!;
        Assert.True(again.isDone);
        Assert.Empty(manager.webRequesterQueue);
    }

    /// <summary>
    /// Reaching zero does not unload a resident; only an unload that asks for residents does.
    /// </summary>
    [Fact]
    public void Residents_stay_at_zero_until_an_explicit_unload_of_unused_bundles()
    {
        var loader = manager.LoadAssetBundleAsync("b.assetbundle");
        Assert.True(Pump.Until(host, () => loader.isDone));
        var shared = manager.GetAssetBundleCache("shared.assetbundle")!;
        Assert.Equal(0, Count("shared.assetbundle"));
        Assert.True(EngineObject.IsAlive(shared));

        manager.UnloadUnusedAssetBundles(unloadResident: false, unloadAllLoadedObjects: false);
        Assert.True(EngineObject.IsAlive(shared));
        manager.UnloadUnusedAssetBundles(unloadResident: true, unloadAllLoadedObjects: false);
        Assert.False(manager.IsAssetBundleLoaded("shared.assetbundle"));
        Assert.True(shared.IsUnloaded);
        // Unloading removes the bundle but not its mark, so it is treated as resident again when
        // next loaded.
        Assert.True(manager.IsAssetBundleResident("shared.assetbundle"));
    }

    [Fact]
    public void Cleanup_waits_for_running_work_then_empties_everything_but_the_manifest_and_map()
    {
        var loader = manager.LoadAssetBundleAsync("b.assetbundle");
        // The cleanup runs as a frame task alongside the load, so the host must be stepped for
        // either to move on.
        var task = manager.StartFrameTask(manager.Cleanup());
        Assert.True(Pump.Until(host, () => !task.IsRunning));
        Assert.True(loader.isDone);
        Assert.Empty(manager.assetbundlesCaching);
        Assert.Empty(manager.assetsCaching);
        Assert.Empty(manager.assetbundleRefCount);
        // Unlike the explicit unload, the cleanup also clears the resident marks.
        Assert.False(manager.IsAssetBundleResident("shared.assetbundle"));
        Assert.True(manager.MapAssetPath("B/B1.txt", out _, out _));
    }

    /// <summary>
    /// Six requests compete for five running places. At most one no-cache request finishes in a
    /// tick, and that tick starts nothing new: requests 4 down to 0 finish in ticks 2 to 6, so
    /// request 5 cannot start before tick 7.
    /// </summary>
    [Fact]
    public void A_finished_no_cache_request_ends_the_tick_for_the_requests_in_front_of_it_and_the_queue()
    {
        var names = new[] { "shared.assetbundle", "single.assetbundle", "a.assetbundle", "b.assetbundle", "lone.assetbundle", "tidewharf" };
        var requests = names.Select(n => manager.RequestAssetFileAsync(n)).ToArray();
        host.Step();
        Assert.Equal(5, manager.prosessingWebRequester.Count);
        // The local reads end on their own threads; the next tick polls them from the end of the running list.
        Assert.True(SpinWait.SpinUntil(() => requests[..5].All(r => r.www!.IsTransferFinished), TimeSpan.FromSeconds(30)), "the local reads did not end");
        host.Step();
        // Without this, a request that is not done below could simply be a slow read and would
        // prove nothing about the order.
        Assert.True(requests[..5].All(r => r.www!.IsDone), "precondition: every read was delivered");
        Assert.True(requests[4].isDone); // the last in the running list is seen first
        Assert.All(requests[..4], r => Assert.False(r.isDone));
        Assert.Null(requests[5].www); // and no queued request took the free slot
        host.Step();
        Assert.True(requests[3].isDone);
        Assert.False(requests[2].isDone);
        Assert.Null(requests[5].www); // a tick in which a no-cache request finishes starts nothing
        Assert.True(Pump.Until(host, () => requests.All(r => r.isDone)));
        Assert.All(requests, r => Assert.Null(r.error));
        foreach (var request in requests) request.Dispose();
    }

    /// <summary>
    /// Both a path that leads out of the folder and a file that is not there end as a finished
    /// request with an error and an empty, non-null byte array, so a caller waiting on it is not
    /// left hanging.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("absent.txt")]
    public void A_local_file_that_is_refused_or_missing_ends_with_an_error(string path)
    {
        var request = manager.RequestAssetFileAsync(path);
        Assert.True(Pump.Until(host, () => request.isDone));
        Assert.NotNull(request.error);
        Assert.Empty(request.bytes);
        request.Dispose();
    }
}
