/*
 * Tests Manifest, the wrapper that answers questions about bundle names, dependencies and hashes
 * from a manifest held in a bundle. Most tests encode entries into bundle bytes in memory, decode
 * them and hand the bundle to LoadFromAssetbundle. The others cover the state before loading, the
 * comparison of two manifests and the disk cache, where SaveBytes keeps the bytes and
 * SaveToDiskCahce writes them.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class ManifestTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Small numbers are enough, since the tests only need hashes that are equal or different; zero
    /// is left out because an unknown bundle answers with it.
    /// </summary>
    private static ContentHash Hash(int n) => new(0, (ulong)n);

    private static BundleManifestEntry Entry(string name, int hash, params string[] dependencies) => new(name, string.Empty, Hash(hash), dependencies);

    private static byte[] ManifestBundleBytes(params BundleManifestEntry[] entries)
    {
        var writer = new AssetBundleWriter();
        writer.AddManifest(BundleManifest.AssetName, new BundleManifest(entries));
        return writer.ToArray();
    }

    /// <summary>
    /// Goes through the real encoding and decoding, so the tests cover reading the bundle as well
    /// as the queries.
    /// </summary>
    private static Manifest Loaded(params BundleManifestEntry[] entries)
    {
        var manifest = new Manifest("tidewharf");
        manifest.LoadFromAssetbundle(AssetBundle.Decode(ManifestBundleBytes(entries)));
        return manifest;
    }

    [Fact]
    public void Before_loading_every_query_answers_empty_never_null()
    {
        var manifest = new Manifest("tidewharf");
        Assert.Equal("tidewharf", manifest.AssetbundleName);
        Assert.Equal(0, manifest.Length);
        // The wrapped object is null before loading, so callers should use the query methods,
        // which answer empty.
        Assert.Null(manifest.assetbundleManifest);
        Assert.Empty(manifest.GetAllAssetBundleNames());
        Assert.Empty(manifest.GetAllAssetBundlesWithVariant());
        Assert.Empty(manifest.GetAllDependencies("a.assetbundle"));
        Assert.Empty(manifest.GetDirectDependencies("a.assetbundle"));
        Assert.True(manifest.GetAssetBundleHash("a.assetbundle").IsZero);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Answers_names_dependencies_and_hashes_of_the_loaded_manifest()
    {
        var manifest = Loaded(
            Entry("a.assetbundle", 1, "b.assetbundle"),
            Entry("b.assetbundle", 2, "c.assetbundle"),
            Entry("c.assetbundle", 3),
            new BundleManifestEntry("ui/atlas.assetbundle", "hd", Hash(4), []));

        Assert.Equal(4, manifest.Length);
        // An entry with a variant is listed as name plus "." plus variant, here
        // "ui/atlas.assetbundle.hd".
        Assert.Equal(["a.assetbundle", "b.assetbundle", "c.assetbundle", "ui/atlas.assetbundle.hd"], manifest.GetAllAssetBundleNames());
        Assert.Equal(["ui/atlas.assetbundle.hd"], manifest.GetAllAssetBundlesWithVariant());
        // Follows the chain: a needs b and b needs c, so both are listed, while the direct query
        // below stops at b.
        Assert.Equal(["b.assetbundle", "c.assetbundle"], manifest.GetAllDependencies("a.assetbundle"));
        Assert.Equal(["b.assetbundle"], manifest.GetDirectDependencies("a.assetbundle"));
        Assert.Equal(Hash(2), manifest.GetAssetBundleHash("b.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("unknown.assetbundle"));
    }

    [Fact]
    public void A_missing_name_or_bundle_is_logged_and_the_object_still_works()
    {
        var manifest = new Manifest("");
        // An empty name is reported by the constructor itself but does not throw.
        Assert.True(host.Log.Contains(LogLevel.Error, "You should set ManifestBundleName first!"));
        manifest.LoadFromAssetbundle(null);
        Assert.True(host.Log.Contains(LogLevel.Error, "Manifest LoadFromAssetbundle assetbundle null!"));

        // A bundle that was unloaded is treated like null, with the same message, and leaves the
        // manifest empty.
        var unloaded = AssetBundle.Decode(ManifestBundleBytes(Entry("a.assetbundle", 1)));
        unloaded.Unload(true);
        host.Log.Clear();
        manifest.LoadFromAssetbundle(unloaded);
        Assert.Equal("Manifest LoadFromAssetbundle assetbundle null!", Assert.Single(host.Log.Entries).Message);
        Assert.Equal(0, manifest.Length);
    }

    [Fact]
    public void CompareTo_lists_what_the_other_adds_or_changes_in_its_order()
    {
        var installed = Loaded(Entry("a.assetbundle", 1), Entry("b.assetbundle", 2), Entry("gone.assetbundle", 9));
        var served = Loaded(Entry("a.assetbundle", 1), Entry("b.assetbundle", 20), Entry("c.assetbundle", 3));

        // a has the same hash on both sides and is left out, b changed from 2 to 20, c is new.
        // "gone" exists only in the installed manifest and is not reported, so the result lists
        // what to fetch, not what to delete.
        Assert.Equal(["b.assetbundle", "c.assetbundle"], installed.CompareTo(served));
        Assert.Empty(served.CompareTo(served));
        Assert.Empty(installed.CompareTo(new Manifest("tidewharf")));
        // A manifest that was never loaded counts as empty, so everything served is listed.
        Assert.Equal(["a.assetbundle", "b.assetbundle", "c.assetbundle"], new Manifest("tidewharf").CompareTo(served));
    }

    [Fact]
    public void The_disk_cache_stores_the_kept_bytes_where_they_shadow_the_packaged_manifest()
    {
        var bytes = ManifestBundleBytes(Entry("a.assetbundle", 1));
        var manifest = new Manifest("tidewharf");
        var stored = Path.Combine(Application.PersistentDataPath, "AssetBundles", "tidewharf");

        // With no bytes kept, or an empty array, saving writes no file and logs nothing, so an
        // empty file cannot shadow the packaged manifest.
        manifest.SaveToDiskCahce();
        manifest.SaveBytes([]);
        manifest.SaveToDiskCahce();
        Assert.False(File.Exists(stored));

        manifest.SaveBytes(bytes);
        manifest.SaveToDiskCahce();
        Assert.Equal(bytes, File.ReadAllBytes(stored));
        // Once the file exists, the URL lookup prefers it to the streaming copy, which is how a
        // saved manifest takes effect.
        Assert.Equal("file://" + Application.PersistentDataPath + "/AssetBundles/tidewharf", AssetBundleUtility.GetAssetBundleFileUrl("tidewharf", false));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_manifest_name_that_leaves_the_folder_is_never_written()
    {
        var manifest = new Manifest("../escaped");
        manifest.SaveBytes([1, 2, 3]);
        manifest.SaveToDiskCahce();
        // This is where "AssetBundles/../escaped" would end up if the name were joined unchecked.
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "escaped")));
        Assert.StartsWith("Refused the resource path \"../escaped\"", Assert.Single(host.Log.Entries).Message, StringComparison.Ordinal);
    }
}
