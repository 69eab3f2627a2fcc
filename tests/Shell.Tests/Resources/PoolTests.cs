/*
 * Runs shared pool checks over three kinds of resource operation, then checks two bundle loader
 * and requester cases by themselves. Each theory row carries delegates that take an operation,
 * bring it to a state in which it may be pooled, and read its number and the pool size. Pool sizes
 * are read through static members, so tests that depend on them drain the pool before taking
 * objects. Log assertions go through the headless host that is built for each test and disposed
 * after it.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>One pooled kind: take one, make it disposable, dispose it, see the pool size.</summary>
    public sealed record PoolKind(string Name, Func<ResourceAsyncOperation> Get, Action<ResourceAsyncOperation> MakeDone, Func<int> PoolCount, Func<ResourceAsyncOperation, int> Sequence)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The step before disposal differs by kind. A requester is pooled without having run, an asset
    /// loader after Init with a null asset, and a bundle loader after an Update that finds its
    /// bundle in the cache.
    /// </summary>
    public static TheoryData<PoolKind> Kinds() =>
    [
        new PoolKind("requester", ResourceWebRequester.Get, _ => { }, () => ResourceWebRequester.PoolCount, o => ((ResourceWebRequester)o).Sequence),
        new PoolKind("bundle loader", AssetBundleAsyncLoader.Get,
            o =>
            {
                AssetBundleManager.Instance.assetbundlesCaching["x.assetbundle"] = null; // a failed fetch: cached empty
                ((AssetBundleAsyncLoader)o).Init("x.assetbundle", null);
                // Without this Update the loader would not be done, and Dispose would keep it out
                // of the pool.
                o.Update();
            },
            () => AssetBundleAsyncLoader.PoolCount, o => ((AssetBundleAsyncLoader)o).Sequence),
        new PoolKind("asset loader", AssetAsyncLoader.Get, o => ((AssetAsyncLoader)o).Init("a.txt", (Tidewharf.Platform.Assets.Asset?)null),
            () => AssetAsyncLoader.PoolCount, o => ((AssetAsyncLoader)o).Sequence),
    ];

    /// <summary>
    /// Objects taken here are dropped without Dispose, so the count falls to zero and the next Get
    /// must create one.
    /// </summary>
    private static void Drain(PoolKind kind)
    {
        while (kind.PoolCount() > 0) kind.Get();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_pool_hands_back_the_same_objects_first_in_first_out_with_their_numbers(PoolKind kind)
    {
        Drain(kind);
        var first = kind.Get();
        var second = kind.Get();
        // Consecutive numbers are expected because the drained pool makes both objects new.
        Assert.Equal(kind.Sequence(first) + 1, kind.Sequence(second));
        var number = kind.Sequence(first);
        kind.MakeDone(first);
        kind.MakeDone(second);
        first.Dispose();
        second.Dispose();

        // Order matters here: a last-in, first-out pool would return the second object first.
        Assert.Same(first, kind.Get());
        Assert.Same(second, kind.Get());
        Assert.Equal(number, kind.Sequence(first));
        Assert.True(kind.Sequence(kind.Get()) > kind.Sequence(second)); // the pool is empty again: a new number
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_dispose_is_refused_so_two_callers_never_share_an_object(PoolKind kind)
    {
        Drain(kind);
        var operation = kind.Get();
        kind.MakeDone(operation);
        operation.Dispose();
        operation.Dispose();

        Assert.Equal(1, kind.PoolCount());
        Assert.True(host.Log.Contains(LogLevel.Error, "disposed twice"));
        // One pooled entry serves this Get; had the second dispose added another, the next Get
        // would return the same object.
        Assert.Same(operation, kind.Get());
        Assert.NotSame(operation, kind.Get());
    }

    [Fact]
    public void A_loader_disposed_before_it_is_done_stays_out_of_the_pool()
    {
        Drain(new PoolKind("", AssetBundleAsyncLoader.Get, _ => { }, () => AssetBundleAsyncLoader.PoolCount, _ => 0));
        var loader = AssetBundleAsyncLoader.Get();
        loader.Init("never.assetbundle", null);
        loader.Dispose();

        Assert.Equal(0, AssetBundleAsyncLoader.PoolCount);
        // The name is still set, so the refused dispose did not reset the loader either.
        Assert.Equal("never.assetbundle", loader.assetbundleName);
        Assert.True(host.Log.Contains(LogLevel.Error, "disposed before it was done"));
    }

    [Fact]
    public void Reused_objects_keep_no_trace_of_their_last_use()
    {
        var loader = AssetBundleAsyncLoader.Get();
        loader.Init("a.assetbundle", ["b.assetbundle", "c.assetbundle"]);
        // Three is the bundle itself plus its two dependencies.
        Assert.Equal(3, loader.waitingCount);
        // A null entry counts as a finished fetch, so with all three present a single Update
        // completes the loader.
        AssetBundleManager.Instance.assetbundlesCaching["a.assetbundle"] = null;
        AssetBundleManager.Instance.assetbundlesCaching["b.assetbundle"] = null;
        AssetBundleManager.Instance.assetbundlesCaching["c.assetbundle"] = null;
        loader.Update();
        loader.Dispose();
        Assert.Empty(loader.waitingList);
        Assert.Equal(0, loader.waitingCount);
        Assert.Null(loader.assetbundleName);

        var requester = ResourceWebRequester.Get();
        requester.Init("k", "/nowhere/at/all.txt", true);
        requester.Start();
        // The requester was started directly and not through the manager's queue, so the loop has
        // to call Update itself.
        Assert.True(Pump.Until(host, () => { requester.Update(); return requester.isDone; }));
        Assert.NotNull(requester.error);
        requester.Dispose();
        // The earlier run left an error behind; initialising the same object again must show none
        // of it.
        requester.Init("k2", null, false);
        Assert.Null(requester.www);
        Assert.False(requester.isDone);
        Assert.Equal(0f, requester.progress);
        Assert.Null(requester.error);
    }
}
