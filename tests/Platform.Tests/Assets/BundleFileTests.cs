/*
 * Checks AssetBundle.LoadFromFile with AssetBundle.Decode as the reference:
 * AssertRefusedLikeDecode gives both the same damaged bytes and compares their messages. Small is
 * short enough to damage at each byte, while Large spans several read pieces, so chosen positions
 * fall on the piece boundaries. The last tests cover assets that outlive the bundle they came
 * from, and a missing file. Save writes the files to a temporary folder that belongs to the test
 * instance.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Assets;

/// <summary>Bundles read from a file into a pooled buffer, checksummed piece by piece while reading.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly string folder = Directory.CreateTempSubdirectory("tidewharf-bundlefile-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static byte[] Small()
    {
        var writer = new AssetBundleWriter();
        writer.AddText("a.txt", "hello, bundle");
        writer.AddText("b.bin", new byte[40], PayloadCodec.Lz4);
        return writer.ToArray();
    }

    /// <summary>Several read pieces long, with payload bytes on both sides of every piece boundary.</summary>
    private static byte[] Large()
    {
        // With the header and table this makes three full pieces of 262,144 bytes and part of a
        // fourth.
        var noise = new byte[900_000];
        // A fixed seed gives the same bytes on each call, so a failure can be repeated.
        new Random(3).NextBytes(noise);
        var writer = new AssetBundleWriter();
        writer.AddText("Assets/AssetsPackage/Texts/Noise.bin", noise);
        writer.AddText("Assets/AssetsPackage/Texts/Tail.txt", "the end");
        return writer.ToArray();
    }

    /// <summary>
    /// Writing to the same name replaces the earlier file, so the default name serves a whole loop
    /// of damaged versions.
    /// </summary>
    private string Save(byte[] bytes, string name = "test.assetbundle")
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Loading a damaged file from disk must fail exactly as decoding the same bytes in memory does.</summary>
    private void AssertRefusedLikeDecode(byte[] damaged)
    {
        // The name given here equals the default file name in Save. Messages contain the bundle
        // name, so a different one would make the comparison fail.
        var expected = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.Decode(damaged, "test.assetbundle"));
        var actual = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(Save(damaged)));
        Assert.Equal(expected.Message, actual.Message);
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_of_a_small_file_is_refused_as_in_memory()
    {
        var bundle = Small();
        for (var length = 0; length < bundle.Length; length++) AssertRefusedLikeDecode(bundle[..length]);
        for (var at = 0; at < bundle.Length; at++)
        {
            var damaged = (byte[])bundle.Clone();
            damaged[at] ^= 0x40;
            AssertRefusedLikeDecode(damaged);
        }
        // One byte too many is refused as well: the length must match exactly.
        AssertRefusedLikeDecode([.. bundle, 0]);
        // A failed load, from memory or from disk, must leave no bundle registered.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    // The header, the checksum field and the bytes around it, the table, and both sides of each piece boundary.
    [InlineData(0)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(256 * 1024 - 1)]
    [InlineData(256 * 1024)]
    [InlineData(512 * 1024 + 1)]
    [InlineData(-1)]
    public void A_flipped_byte_anywhere_in_a_file_of_several_pieces_is_refused(int at)
    {
        var damaged = Large();
        // A negative position counts from the end, so −1 is the last byte.
        damaged[at < 0 ? damaged.Length + at : at] ^= 0x01;
        AssertRefusedLikeDecode(damaged);
    }

    /// <summary>
    /// The cuts fall exactly on the first piece boundary, one byte after it, and one byte before
    /// the end of the file.
    /// </summary>
    [Theory]
    [InlineData(256 * 1024)]
    [InlineData(256 * 1024 + 1)]
    [InlineData(-1)]
    public void A_file_of_several_pieces_cut_anywhere_is_refused(int length)
    {
        var bundle = Large();
        AssertRefusedLikeDecode(bundle[..(length < 0 ? bundle.Length + length : length)]);
    }

    [Fact]
    public void Assets_outlive_their_bundle_when_its_buffer_serves_the_next_load()
    {
        var first = Large();
        var path = Save(first, "first.assetbundle");
        var bundle = AssetBundle.LoadFromFile(path);
        Assert.Equal("first.assetbundle", bundle.Name);
        var noise = bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Texts/Noise.bin")!;
        // A separate copy is needed as the reference: comparing the asset's bytes with themselves
        // would hide an overwrite.
        var expected = noise.Bytes.ToArray();
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("Assets/AssetsPackage/Texts/Tail.txt"));

        // Same size class, other contents: the pooled buffer is written over by these loads.
        var writer = new AssetBundleWriter();
        writer.AddText("Assets/AssetsPackage/Texts/Zeros.bin", new byte[900_000]);
        var otherPath = Save(writer.ToArray(), "second.assetbundle");
        // These loads put zeros where the noise was, so an asset that still pointed into the
        // pooled buffer would change and fail the comparison after the loop.
        for (var i = 0; i < 3; i++)
        {
            var other = AssetBundle.LoadFromFile(otherPath);
            Assert.All(other.LoadAsset<TextAsset>("Assets/AssetsPackage/Texts/Zeros.bin")!.Bytes, b => Assert.Equal(0, b));
            other.Unload(unloadAllLoadedObjects: false);
        }

        Assert.Equal(expected, noise.Bytes);
        Assert.True(EngineObject.IsAlive(noise));
    }

    [Fact]
    public void A_missing_file_throws_the_file_system_error()
    {
        // The folder exists and only the file is missing; the caller gets the system's own
        // exception and not a bundle format error.
        Assert.Throws<FileNotFoundException>(() => AssetBundle.LoadFromFile(Path.Combine(folder, "none.assetbundle")));
    }
}
