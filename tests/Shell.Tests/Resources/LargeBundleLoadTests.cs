/*
 * Builds five assets of 700,000 random bytes in three bundles, loads the bundles in turn through
 * AssetBundleManager and compares the cached assets with the expected bytes at the end. Comparing
 * only after the last load is what would expose a cached asset that still points into a reused
 * buffer.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

/// <summary>
/// Bundles large enough that their files go through the pooled read and their assets are decoded side by side,
/// loaded one after another through the manager, so a later load reuses the buffer of an earlier, unloaded one.
/// </summary>
public sealed class LargeBundleLoadTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds make one asset's data
    /// distinguishable from another's.
    /// </summary>
    private static byte[] Noise(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static readonly (string Bundle, string[] Paths)[] Bundles =
    [
        ("big1.assetbundle", ["Big/One.bin", "Big/Two.bin"]),
        ("big2.assetbundle", ["Big/Three.bin", "Big/Four.bin"]),
        ("big3.assetbundle", ["Big/Five.bin"]),
    ];

    [Fact]
    public void Each_load_caches_its_own_bytes_and_they_stay_intact_after_the_bundle_and_its_buffer_are_gone()
    {
        // Written first for the manifest and path map; the small bundle files it makes are then
        // overwritten below under the same names.
        BundleFolder.Write([.. Bundles.Select(b => new TestBundle(b.Bundle, [], b.Paths))]);
        var seed = 0;
        var expected = new Dictionary<string, byte[]>();
        foreach (var (bundle, paths) in Bundles)
        {
            var writer = new AssetBundleWriter();
            foreach (var path in paths)
            {
                expected[path] = Noise(++seed, 700_000);
                // Odd seeds are stored plain and even ones with Lz4, so big1 and big2 each hold
                // one of both kinds.
                writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(path), expected[path], seed % 2 == 0 ? PayloadCodec.Lz4 : PayloadCodec.None);
            }
            File.WriteAllBytes(Path.Combine(BundleFolder.Folder, bundle), writer.ToArray());
        }
        var manager = BundleFolder.Initialize(host);

        foreach (var (bundle, _) in Bundles)
        {
            var loader = manager.LoadAssetBundleAsync(bundle);
            Assert.True(Pump.Until(host, () => loader.isDone));
            // The bundle is already unloaded when the loader reports done, so the assets must
            // stand on their own.
            Assert.True(loader.assetbundle!.IsUnloaded);
            Assert.False(manager.IsAssetBundleLoaded(bundle));
            loader.Dispose();
        }

        foreach (var (path, bytes) in expected) Assert.Equal(bytes, ((TextAsset)manager.GetAssetCache(path)!).Bytes);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
