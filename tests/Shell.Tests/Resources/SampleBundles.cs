using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Resources;

/// <summary>The sample content built by the content builder into the host's streaming assets, read through the real resource manager.</summary>
internal static class SampleBundles
{
    /// <summary>Builds the sample content, runs the manager's initialisation to its end and loads <paramref name="bundles"/> through the resource facade.</summary>
    public static AssetBundleManager Load(HeadlessHost host, params string[] bundles)
    {
        SampleContent.BuildInto(Application.StreamingAssetsPath);
        AssetBundleManager.ManifestBundleName = SampleContent.ManifestBundleName;
        var manager = AssetBundleManager.Instance;
        var init = manager.StartFrameTask(manager.Initialize());
        Assert.True(Pump.Until(host, () => !init.IsRunning), "the initialisation did not finish");
        var loaded = 0;
        foreach (var bundle in bundles) ResMgr.Instance.LoadAssetBundleAsync(bundle, () => loaded++);
        Assert.True(Pump.Until(host, () => loaded == bundles.Length), "the bundles did not load: " + string.Join(", ", bundles));
        return manager;
    }
}
