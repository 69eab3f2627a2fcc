/*
 * Checks that damaged bundles are refused with an AssetBundleFormatException. Plain cuts and bit
 * flips leave the data short or at odds with its checksum; the other tests go through
 * BundleFixtures.Rewritten, which mends the checksum so that the checks behind it have to answer.
 * Faults in the header or table fail in Decode, while a payload that does not fit its sizes shows
 * when that asset is loaded. EntryPath and EntryField find the table bytes to damage.
 */
using System.Buffers.Binary;
using System.Text;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class BundleCorruptionTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both paths are five bytes long, and the damage cases count on it: they write another
    /// five-byte path over one without touching its length field.
    /// </summary>
    private static byte[] Small()
    {
        var writer = new AssetBundleWriter();
        writer.AddText("a.txt", "hello, bundle");
        writer.AddText("b.bin", new byte[40], PayloadCodec.Lz4);
        return writer.ToArray();
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        var bundle = Small();
        // Runs from empty input to one byte short of the whole bundle. The message must carry the
        // name given to Decode.
        for (var length = 0; length < bundle.Length; length++)
        {
            var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.Decode(bundle.AsMemory(0, length), "cut"));
            Assert.Contains("\"cut\"", error.Message);
        }
    }

    [Fact]
    public void Every_flipped_bit_is_refused()
    {
        var bundle = Small();
        for (var bit = 0; bit < bundle.Length * 8; bit++)
        {
            var damaged = (byte[])bundle.Clone();
            // Bit 13, for example, is byte 1 with mask 0x20. The checksum field is flipped too,
            // since the stored value then no longer fits the data.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<AssetBundleFormatException>(() => AssetBundle.Decode(damaged));
        }
    }

    /// <summary>
    /// Each row holds a label, a part of the expected message and the damage to do. Fixed offsets
    /// lie in or just after the 32-byte header: version at 4, flags at 6, entry count at 8, table
    /// length at 12. Offset 34 is the first path, after its two-byte length.
    /// </summary>
    public static TheoryData<string, string, Action<byte[]>> Damage => new()
    {
        { "another format", "not an asset bundle", b => b[0] = (byte)'X' },
        { "a later version", "version 9", b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9) },
        { "too many entries", "cannot fit", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 1000) },
        { "a table past the end", "runs past the end", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 100_000) },
        { "unknown flags", "flags", b => b[6] = 1 },
        { "an offset past the payloads", "claims bytes", b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryField(b, 0, 2)), 1_000_000) },
        { "a length past the payloads", "claims bytes", b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryField(b, 0, 10)), 1_000_000) },
        { "an unknown kind", "unknown asset kind", b => b[EntryField(b, 0, 0)] = 99 },
        { "an unknown codec", "unknown codec", b => b[EntryField(b, 0, 1)] = 7 },
        { "a path leaving the bundle", "\"..\" segment", b => Encoding.ASCII.GetBytes("../ab").CopyTo(b, 34) },
        { "a path listed twice", "listed twice", b => Encoding.ASCII.GetBytes("a.txt").CopyTo(b, EntryPath(b, 1)) },
        { "broken UTF-8 in a path", "not valid UTF-8", b => b[34] = 0xFF },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_table_with_a_good_checksum_is_refused(string what, string expected, Action<byte[]> damage)
    {
        var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.Decode(BundleFixtures.Rewritten(Small(), damage), what));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_payload_that_does_not_decode_to_its_declared_size_fails_on_load()
    {
        // Claim one byte more than the LZ4 block holds.
        var damaged = BundleFixtures.Rewritten(Small(), b =>
        {
            // Field 18 of the second entry is the decoded size, which goes from 40 to 41.
            var at = EntryField(b, 1, 18);
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at)) + 1);
        });
        // Decode accepts the table and the first asset still loads, because the fault concerns one
        // payload only.
        var bundle = AssetBundle.Decode(damaged, "sizes");
        Assert.Equal("hello, bundle", bundle.LoadAsset<TextAsset>("a.txt")!.Text);
        var error = Assert.Throws<AssetBundleFormatException>(() => bundle.LoadAsset("b.bin"));
        Assert.Contains("\"b.bin\"", error.Message);
    }

    [Fact]
    public void A_damaged_texture_payload_names_the_asset()
    {
        var writer = new AssetBundleWriter();
        // The pattern is 5 × 3 pixels, 60 bytes. A width of 10 asks for 120, so the pixel data
        // ends too early.
        writer.AddTexture("t.png", BundleFixtures.PatternTexture());
        // The width field sits right after the table; doubling it makes the pixels too few.
        var damaged = BundleFixtures.Rewritten(writer.ToArray(), b => b[BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12)) + 32] = 10);
        var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.Decode(damaged, "pixels").LoadAsset("t.png"));
        Assert.Contains("\"t.png\"", error.Message);
        Assert.Contains("cut short", error.Message);
    }

    /// <summary>Byte index of entry <paramref name="entry"/>'s field at <paramref name="offsetAfterPath"/> bytes past its path.</summary>
    private static int EntryField(byte[] bundle, int entry, int offsetAfterPath)
    {
        var at = EntryPath(bundle, entry);
        // The path length is the two bytes just before the path. For entry 1 of Small and offset
        // 18 the result is 67 + 5 + 18 = 90.
        return at + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at - 2)) + offsetAfterPath;
    }

    private static int EntryPath(byte[] bundle, int entry)
    {
        var at = 32;
        // An entry is a two-byte path length, the path and 26 bytes of fields. With a five-byte
        // path in front, entry 1 starts at 32 + 33 = 65 and its path at 67.
        for (var i = 0; i < entry; i++) at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at)) + 26;
        return at + 2;
    }
}
