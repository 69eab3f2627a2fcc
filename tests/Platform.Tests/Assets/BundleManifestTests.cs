/*
 * Checks that a bundle manifest answers name, variant, dependency and hash queries, survives being
 * written into a bundle and read back, and rejects inconsistent entries. Most tests use one small
 * dependency graph from Sample, which builds a new manifest on each call, so nothing is shared
 * between the expected and the actual side. Entry derives the hash from the bundle's name, so a
 * test can recompute it. xUnit creates the class anew for each test, giving each its own headless
 * host.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class BundleManifestTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The hash covers the UTF-8 bytes of the name alone; the variant and the dependencies do not
    /// change it.
    /// </summary>
    private static BundleManifestEntry Entry(string name, string variant, params string[] dependencies) =>
        new(name, variant, ContentHash.Compute(System.Text.Encoding.UTF8.GetBytes(name)), dependencies);

    // ui → common → shaders, ui → atlas.hd; loop ↔ back; shaders and atlas are listed before their users on purpose.
    private static BundleManifest Sample() => new([
        Entry("shaders.assetbundle", ""),
        Entry("ui.assetbundle", "", "common.assetbundle", "atlas.assetbundle.hd"),
        Entry("atlas.assetbundle", "hd"),
        Entry("common.assetbundle", "", "shaders.assetbundle"),
        Entry("loop.assetbundle", "", "back.assetbundle"),
        Entry("back.assetbundle", "", "loop.assetbundle"),
    ]);

    [Fact]
    public void Queries_answer_in_manifest_order()
    {
        var manifest = Sample();

        Assert.Equal(["shaders.assetbundle", "ui.assetbundle", "atlas.assetbundle.hd", "common.assetbundle", "loop.assetbundle", "back.assetbundle"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas.assetbundle.hd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(["common.assetbundle", "atlas.assetbundle.hd"], manifest.GetDirectDependencies("ui.assetbundle"));
        // From ui the walk finds common and atlas.hd, then shaders through common, yet the answer
        // follows the manifest's listing, with shaders first.
        Assert.Equal(["shaders.assetbundle", "atlas.assetbundle.hd", "common.assetbundle"], manifest.GetAllDependencies("ui.assetbundle"));
        // The two bundles need each other, so the walk must stop at what it has already visited
        // and leave the starting bundle out of its own result.
        Assert.Equal(["back.assetbundle"], manifest.GetAllDependencies("loop.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("shaders.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("nowhere.assetbundle"));
        Assert.True(manifest.GetAssetBundleHash("nowhere.assetbundle").IsZero);
        Assert.Equal(ContentHash.Compute("ui.assetbundle"u8), manifest.GetAssetBundleHash("ui.assetbundle"));
    }

    [Fact]
    public void A_manifest_survives_a_bundle_unchanged()
    {
        var writer = new AssetBundleWriter();
        writer.AddManifest(BundleManifest.AssetName, Sample());

        var read = AssetBundle.Decode(writer.ToArray(), "Test").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // Joining the dependency names into one string makes the tuples compare by value, with the
        // order of dependencies included.
        Assert.Equal(Sample().Entries.Select(e => (e.FullName, e.Hash, string.Join(",", e.DirectDependencies))),
            read.Entries.Select(e => (e.FullName, e.Hash, string.Join(",", e.DirectDependencies))));
        Assert.Equal(Sample().GetAllDependencies("ui.assetbundle"), read.GetAllDependencies("ui.assetbundle"));
    }

    [Fact]
    public void Inconsistent_manifests_are_refused()
    {
        // Refused in turn: a name listed twice, a dependency no entry provides, a bundle that
        // needs itself, and a name that climbs out of its folder. Longer cycles are accepted, as
        // Sample shows.
        Assert.Throws<ArgumentException>(() => new BundleManifest([Entry("a", ""), Entry("a", "")]));
        Assert.Throws<ArgumentException>(() => new BundleManifest([Entry("a", "", "b")]));
        Assert.Throws<ArgumentException>(() => new BundleManifest([Entry("a", "", "a")]));
        Assert.Throws<ArgumentException>(() => new BundleManifest([Entry("../a", "")]));
    }

    [Fact]
    public void Content_hashes_print_and_parse_as_32_hex_digits()
    {
        var hash = ContentHash.Compute("bundle bytes"u8);
        Assert.Matches("^[0-9a-f]{32}$", hash.ToString());
        Assert.True(ContentHash.TryParse(hash.ToString(), out var parsed));
        Assert.Equal(hash, parsed);
        Assert.NotEqual(hash, ContentHash.Compute("bundle bytez"u8));
        Assert.False(ContentHash.TryParse("xyz", out _));
    }
}
