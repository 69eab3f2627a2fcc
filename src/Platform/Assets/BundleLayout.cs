using System.Buffers.Binary;
using System.IO.Hashing;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// The bundle container, version 1. All numbers little-endian.
/// <code>
/// header, 32 bytes:
///   0  u32  magic "TWBN"
///   4  u16  format version (1)
///   6  u16  flags (0)
///   8  u32  entry count
///  12  u32  table-of-contents length in bytes
///  16  u64  file length in bytes
///  24  u64  checksum: XXH3-64 of bytes 0..24 followed by bytes 32..end
/// table of contents, one entry per asset:
///       u16 + UTF-8  asset path
///       u8           asset kind
///       u8           codec
///       u64          payload offset (from the start of the payload area)
///       u64          stored length
///       u64          decoded length
/// payload area: the payloads, back to back.
/// </code>
/// The checksum makes any flipped bit or cut tail a clear error instead of a strange asset.
/// </summary>
internal static class BundleLayout
{
    public const uint Magic = 0x4E425754; // "TWBN" read little-endian
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const int ChecksumOffset = 24;

    /// <summary>Largest payload a bundle may declare once decoded; guards against absurd allocations from a damaged table.</summary>
    public const long MaxDecodedLength = 1L << 30;

    // XXH3 reads memory at several GB/s, so checking the whole file costs far less than reading it.
    public static ulong Checksum(ReadOnlySpan<byte> file)
    {
        var hash = new XxHash3();
        hash.Append(file[..ChecksumOffset]);
        hash.Append(file[HeaderSize..]);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>
    /// Checks the header, the checksum and every table entry against the file; returns the entries and where payloads
    /// start. <paramref name="checksum"/> is the file's checksum when the caller already computed it while reading.
    /// </summary>
    public static (BundleEntry[] Entries, int PayloadStart) Read(ReadOnlySpan<byte> file, string bundle, ulong? checksum = null)
    {
        if (file.Length < 4) throw new AssetBundleFormatException($"{bundle}: not an asset bundle: only {file.Length} bytes.");
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
            throw new AssetBundleFormatException($"{bundle}: not an asset bundle: the file does not start with \"TWBN\".");
        if (file.Length < HeaderSize)
            throw new AssetBundleFormatException($"{bundle}: truncated: {file.Length} bytes, the header alone needs {HeaderSize}.");
        var header = new PayloadReader(file[..HeaderSize], bundle);
        header.ReadUInt32();
        var version = header.ReadUInt16();
        if (version != Version) throw new AssetBundleFormatException($"{bundle}: format version {version} is not supported (this build reads version {Version}).");
        var flags = header.ReadUInt16();
        var count = header.ReadUInt32();
        var tocLength = header.ReadUInt32();
        var declaredLength = header.ReadUInt64();
        var declaredChecksum = header.ReadUInt64();
        if (declaredLength > (ulong)file.Length)
            throw new AssetBundleFormatException($"{bundle}: truncated: the header says {declaredLength} bytes, the file has {file.Length}.");
        if (declaredLength < (ulong)file.Length)
            throw new AssetBundleFormatException($"{bundle}: {(ulong)file.Length - declaredLength} bytes of junk after the declared end ({declaredLength} bytes).");
        if ((checksum ?? Checksum(file)) != declaredChecksum)
            throw new AssetBundleFormatException($"{bundle}: corrupt: the checksum does not match the contents.");
        if (flags != 0) throw new AssetBundleFormatException($"{bundle}: unknown header flags {flags}.");
        if (tocLength > file.Length - HeaderSize)
            throw new AssetBundleFormatException($"{bundle}: the table of contents ({tocLength} bytes) runs past the end of the file.");
        var payloadStart = HeaderSize + (int)tocLength;
        long payloadArea = file.Length - payloadStart;
        // The smallest entry is 28 bytes; a count beyond that cannot be honest.
        if (count > tocLength / 28) throw new AssetBundleFormatException($"{bundle}: {count} entries cannot fit in a table of {tocLength} bytes.");
        var toc = new PayloadReader(file.Slice(HeaderSize, (int)tocLength), $"{bundle}: table of contents");
        var entries = new BundleEntry[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var path = toc.ReadString($"the path of entry {i}");
            var problem = SafePath.Problem(path);
            if (problem is not null) throw new AssetBundleFormatException($"{bundle}: entry {i} (\"{path}\") is refused: {problem}.");
            if (!seen.Add(path)) throw new AssetBundleFormatException($"{bundle}: \"{path}\" is listed twice.");
            var kind = (AssetKind)toc.ReadByte();
            if (!Enum.IsDefined(kind)) throw new AssetBundleFormatException($"{bundle}: \"{path}\" has an unknown asset kind {(byte)kind}.");
            var codec = (PayloadCodec)toc.ReadByte();
            if (!Enum.IsDefined(codec)) throw new AssetBundleFormatException($"{bundle}: \"{path}\" has an unknown codec {(byte)codec}.");
            var offset = toc.ReadUInt64();
            var stored = toc.ReadUInt64();
            var length = toc.ReadUInt64();
            if (offset > (ulong)payloadArea || stored > (ulong)payloadArea - offset)
                throw new AssetBundleFormatException($"{bundle}: \"{path}\" claims bytes {offset}..{offset + stored} of a payload area of {payloadArea} bytes.");
            if (length > MaxDecodedLength) throw new AssetBundleFormatException($"{bundle}: \"{path}\" claims a decoded size of {length} bytes.");
            if (codec == PayloadCodec.None && length != stored)
                throw new AssetBundleFormatException($"{bundle}: \"{path}\" is stored uncompressed but its sizes differ ({stored} and {length}).");
            entries[i] = new BundleEntry(path, kind, codec, (long)offset, (long)stored, (long)length);
        }
        toc.ExpectEnd("the last table entry");
        return (entries, payloadStart);
    }
}
