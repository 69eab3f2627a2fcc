using System.Text;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Resources;

/// <summary>One bundle of a test build: its name, direct dependencies and the package paths of its text assets.</summary>
internal sealed record TestBundle(string Name, string[] Dependencies, params string[] PackagePaths);

/// <summary>
/// Writes a real build into the host's streaming-assets "AssetBundles" folder: each bundle with text assets whose
/// text is their package path, the manifest bundle and the asset path map bundle.
/// </summary>
internal static class BundleFolder
{
    public const string ManifestName = "tidewharf";

    public static string Folder => AssetBundleUtility.GetStreamingAssetsFilePath(null, false)!;

    public static void Write(params TestBundle[] bundles)
    {
        Directory.CreateDirectory(Folder);
        var map = new StringBuilder();
        foreach (var bundle in bundles)
        {
            var writer = new AssetBundleWriter();
            foreach (var path in bundle.PackagePaths)
            {
                writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(path), path);
                map.Append(bundle.Name).Append(',').Append(path).Append('\n');
            }
            File.WriteAllBytes(Path.Combine(Folder, bundle.Name), writer.ToArray());
        }
        var manifest = new AssetBundleWriter();
        manifest.AddManifest(BundleManifest.AssetName, new BundleManifest(
            bundles.Select(b => new BundleManifestEntry(b.Name, string.Empty, new ContentHash(0, (ulong)b.Name.Length), b.Dependencies))));
        File.WriteAllBytes(Path.Combine(Folder, ManifestName), manifest.ToArray());
        var mapping = new AssetsPathMapping();
        var mapWriter = new AssetBundleWriter();
        mapWriter.AddText(mapping.AssetName, map.ToString());
        File.WriteAllBytes(Path.Combine(Folder, mapping.AssetbundleName), mapWriter.ToArray());
    }

    /// <summary>Runs the manager's initialisation to its end.</summary>
    public static AssetBundleManager Initialize(HeadlessHost host)
    {
        AssetBundleManager.ManifestBundleName = ManifestName;
        var manager = AssetBundleManager.Instance;
        var task = manager.StartFrameTask(manager.Initialize());
        Assert.True(Pump.Until(host, () => !task.IsRunning), "the initialisation did not finish");
        return manager;
    }
}

/// <summary>Steps the host, pausing briefly between frames so that transfers on other threads progress; bounded.</summary>
internal static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, int maxFrames = 5000) => host.StepUntilPausing(condition, maxFrames);
}
