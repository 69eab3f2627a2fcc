/*
 * Loads a small bundle through the resource facade and checks what its asset cache holds before,
 * during and after the callback. The constructor writes a bundle with two text assets and
 * initialises the manager. Loading then advances as the tests pump frames on the host.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class ResMgrTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly AssetBundleManager manager;

    public ResMgrTests()
    {
        BundleFolder.Write(new TestBundle("ui.assetbundle", [], "UI/Title.txt", "UI/Tips.txt"));
        manager = BundleFolder.Initialize(host);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Assets_appear_typed_after_the_callback_and_not_before()
    {
        var calls = 0;
        ResMgr.Instance.LoadAssetBundleAsync("ui.assetbundle", () =>
        {
            calls++;
            Assert.Equal("UI/Title.txt", ResMgr.Instance.GetAssetCache<TextAsset>("UI/Title.txt")?.Text);
        });
        // No frame has run since the request, so the cache must still be empty.
        Assert.Null(ResMgr.Instance.GetAssetCache<TextAsset>("UI/Title.txt"));

        Assert.True(Pump.Until(host, () => calls > 0));
        // Three extra frames give a repeated callback the chance to show up in the count.
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.NotNull(ResMgr.Instance.GetAssetCache<Asset>("UI/Tips.txt"));
        Assert.Null(ResMgr.Instance.GetAssetCache<Texture>("UI/Tips.txt")); // another type: empty, not a failure
        Assert.Null(ResMgr.Instance.GetAssetCache<TextAsset>("UI/Absent.txt"));
    }

    [Fact]
    public void A_bundle_whose_assets_are_cached_is_still_fetched_and_an_empty_callback_is_allowed()
    {
        // A bundled text asset holds its own path as text, so "cached" would be lost if the
        // bundle's copy replaced this one.
        manager.AddAssetCache("UI/Title.txt", new TextAsset("cached"));
        var task = ResMgr.Instance.StartFrameTask(ResMgr.Instance.IE_LoadAssetBundleAsync("ui.assetbundle", null));
        // Checked before frames are pumped, while the fetch is still waiting in the queue.
        Assert.Equal("ui.assetbundle", Assert.Single(manager.webRequesterQueue).assetbundleName);

        Assert.True(Pump.Until(host, () => !task.IsRunning));
        Assert.Equal("cached", ResMgr.Instance.GetAssetCache<TextAsset>("UI/Title.txt")!.Text); // never loaded twice
        Assert.Equal("UI/Tips.txt", ResMgr.Instance.GetAssetCache<TextAsset>("UI/Tips.txt")!.Text);
    }
}
