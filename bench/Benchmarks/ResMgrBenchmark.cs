/*
 * Measures cold bundle loading through ResMgr against bundles it writes itself. Setup writes the
 * shared and dependent bundles, then the manifest and the path mapping collected while writing
 * them, and only then initialises the manager, which needs those files in place. LoadAll does the
 * measured work: it empties the caches, requests the bundles by name and steps the host until the
 * shared callback has counted them all. Setup also calls it once, so a broken fixture fails before
 * anything is timed.
 */
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Benchmarks;

/// <summary>
/// 200 bundles of four small texts each, every one depending on two of 10 shared bundles (so all ten are resident),
/// loaded through <see cref="ResMgr"/> from a local streaming-assets folder until every callback ran. Each
/// invocation starts cold: the asset cache is emptied and every unused bundle, residents included, unloaded first.
/// Frames are stepped back to back; the reads run on the thread pool as in the shell.
/// </summary>
[MemoryDiagnoser]
public class ResMgrBenchmark
{
    private const int BundleCount = 200;
    private const int SharedCount = 10;

    private HeadlessHost host = null!;
    private AssetBundleManager manager = null!;
    private readonly string[] names = new string[BundleCount];
    private int done;
    private Action onLoaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(openPreferences: false);
        var folder = AssetBundleUtility.GetStreamingAssetsFilePath(null, false)!;
        Directory.CreateDirectory(folder);
        var entries = new List<BundleManifestEntry>();
        var map = new System.Text.StringBuilder();
        // Writes one bundle and records it in both the manifest entries and the path map, so
        // neither may be serialised until the last call. The hash is just the running entry number
        // from 1 up, which makes it distinct per bundle: shared0 gets 1 and bundle0 gets 11.
        void Write(string name, string[] dependencies, int assets)
        {
            var writer = new AssetBundleWriter();
            for (var i = 0; i < assets; i++)
            {
                var path = $"{name}/T{i}.txt";
                writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(path), new string('x', 512) + path);
                map.Append(name).Append(',').Append(path).Append('\n');
            }
            File.WriteAllBytes(Path.Combine(folder, name), writer.ToArray());
            entries.Add(new BundleManifestEntry(name, string.Empty, new ContentHash(0, (ulong)entries.Count + 1), dependencies));
        }
        for (var s = 0; s < SharedCount; s++) Write($"shared{s}.assetbundle", [], 2);
        for (var b = 0; b < BundleCount; b++)
        {
            names[b] = $"bundle{b}.assetbundle";
            // The offset of 3 modulo 10 always yields two different shared bundles; bundle 8
            // depends on shared8 and shared1. Each shared bundle ends up with 40 dependents.
            Write(names[b], [$"shared{b % SharedCount}.assetbundle", $"shared{(b + 3) % SharedCount}.assetbundle"], 4);
        }
        var manifest = new AssetBundleWriter();
        manifest.AddManifest(BundleManifest.AssetName, new BundleManifest(entries));
        // The file name must equal the ManifestBundleName set below.
        File.WriteAllBytes(Path.Combine(folder, "tidewharf"), manifest.ToArray());
        var mapping = new AssetsPathMapping();
        var mapWriter = new AssetBundleWriter();
        mapWriter.AddText(mapping.AssetName, map.ToString());
        File.WriteAllBytes(Path.Combine(folder, mapping.AssetbundleName), mapWriter.ToArray());

        Log.MinimumLevel = LogLevel.Error; // "Downloading : " lines would dominate otherwise
        AssetBundleManager.ManifestBundleName = "tidewharf";
        manager = AssetBundleManager.Instance;
        var init = manager.StartFrameTask(manager.Initialize());
        // Initialisation advances only as frames are stepped; the step limit turns a hang into an
        // exception.
        if (!host.StepUntil(() => !init.IsRunning, 1_000_000)) throw new InvalidOperationException("initialisation did not finish");
        // One delegate serves all requests, so the memory figures do not include a new callback
        // per bundle.
        onLoaded = () => done++;
        var frames = LoadAll();
        Console.WriteLine($"// {BundleCount} bundles loaded in {frames} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The level is static and outlives this benchmark, so it is raised only between Setup and
        // here.
        Log.MinimumLevel = LogLevel.Information;
        host.Dispose();
    }

    [Benchmark]
    public int LoadAllThroughResMgr() => LoadAll();

    private int LoadAll()
    {
        manager.ClearAssetsCache();
        // Without unloadResident the ten shared bundles would stay loaded, and later invocations
        // would no longer start cold.
        manager.UnloadUnusedAssetBundles(unloadResident: true, unloadAllLoadedObjects: false);
        // Reset before the first request, so that no callback of this round is lost from the
        // count.
        done = 0;
        var resMgr = ResMgr.Instance;
        foreach (var name in names) resMgr.LoadAssetBundleAsync(name, onLoaded);
        var frames = 0;
        while (done < BundleCount)
        {
            host.Step();
            if (++frames > 1_000_000) throw new InvalidOperationException("the loads did not finish");
        }
        // A callback only shows that a load ended, so the last text of the last bundle is looked
        // up to prove that assets reached the cache.
        if (resMgr.GetAssetCache<TextAsset>("bundle199.assetbundle/T3.txt") is null) throw new InvalidOperationException("an asset is missing");
        return frames;
    }
}
