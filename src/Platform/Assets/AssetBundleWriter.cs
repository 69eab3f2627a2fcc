/*
 * Collects assets in memory and lays them out as one bundle: a fixed header, a table of contents,
 * then the payloads back to back in table order. The typed methods encode or test-parse their
 * input and end in Add, which validates the entry and copies its bytes. ToArray compresses where
 * asked, builds the table, and writes the checksum last, once the rest of the file is in place. It
 * leaves the collected entries untouched, so more can be added and ToArray called again.
 */
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Writes a bundle: entries in the order they were added, each payload stored as is or LZ4-compressed (when
/// compression does not make it smaller it is stored as is). The same input always gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Payload holds the uncompressed bytes, and Codec is only what the caller asked for; the codec
    /// really used is settled in ToArray.
    /// </summary>
    private readonly List<(string Path, AssetKind Kind, byte[] Payload, PayloadCodec Codec)> entries = [];
    /// <summary>
    /// Compared ordinally, as in AssetBundle's own index, so "a.txt" and "A.txt" are two entries.
    /// </summary>
    private readonly HashSet<string> paths = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>Adds an entry whose payload is already in the bundle's form for <paramref name="kind"/>.</summary>
    public void Add(string assetPath, AssetKind kind, ReadOnlySpan<byte> payload, PayloadCodec codec = PayloadCodec.None)
    {
        SafePath.Check(assetPath, "Asset path");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        if (!Enum.IsDefined(codec)) throw new ArgumentOutOfRangeException(nameof(codec), codec, "Unknown codec.");
        if (payload.Length > BundleLayout.MaxDecodedLength) throw new ArgumentException($"\"{assetPath}\" is larger than {BundleLayout.MaxDecodedLength} bytes.");
        // Comes after the other checks because it records the path: an entry refused above leaves
        // its path free for another try.
        if (!paths.Add(assetPath)) throw new ArgumentException($"\"{assetPath}\" is already in the bundle.");
        entries.Add((assetPath, kind, payload.ToArray(), codec));
    }

    public void AddText(string assetPath, ReadOnlySpan<byte> bytes, PayloadCodec codec = PayloadCodec.None) => Add(assetPath, AssetKind.Text, bytes, codec);

    public void AddText(string assetPath, string text, PayloadCodec codec = PayloadCodec.None) => Add(assetPath, AssetKind.Text, Encoding.UTF8.GetBytes(text), codec);

    public void AddTexture(string assetPath, Texture texture, PayloadCodec codec = PayloadCodec.None) =>
        Add(assetPath, AssetKind.Texture, TexturePayload.Encode(texture), codec);

    public void AddSprite(string assetPath, Sprite sprite, PayloadCodec codec = PayloadCodec.None) =>
        Add(assetPath, AssetKind.Sprite, SpritePayload.Encode(sprite), codec);

    /// <summary>Adds a sound as its WAV or Ogg Vorbis file; it is checked by decoding it once.</summary>
    public void AddAudio(string assetPath, ReadOnlySpan<byte> encodedFile, PayloadCodec codec = PayloadCodec.None)
    {
        AudioClip.Decode(encodedFile, assetPath);
        Add(assetPath, AssetKind.AudioClip, encodedFile, codec);
    }

    public void AddMaterial(string assetPath, string json, PayloadCodec codec = PayloadCodec.None)
    {
        // The parsed result is dropped. Parsing only makes a bad document throw here, before the
        // entry is added; the JSON text itself is stored and parsed again on load.
        MaterialDocument.Parse(json, assetPath);
        Add(assetPath, AssetKind.Material, Encoding.UTF8.GetBytes(json), codec);
    }

    public void AddTemplate(string assetPath, string json, PayloadCodec codec = PayloadCodec.None)
    {
        // The same root rule that AssetPayloads.Read applies on load, so a template accepted here
        // is not refused there for its root count.
        Templates.SceneDocument.Parse(json, assetPath, requireSingleRoot: true);
        Add(assetPath, AssetKind.Template, Encoding.UTF8.GetBytes(json), codec);
    }

    public void AddScene(string assetPath, string json, PayloadCodec codec = PayloadCodec.None)
    {
        Templates.SceneDocument.Parse(json, assetPath, requireSingleRoot: false);
        Add(assetPath, AssetKind.Scene, Encoding.UTF8.GetBytes(json), codec);
    }

    public void AddAnimationClip(string assetPath, string json, PayloadCodec codec = PayloadCodec.None)
    {
        Animation.AnimationClipDocument.Parse(json, assetPath);
        Add(assetPath, AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json), codec);
    }

    /// <summary>
    /// Takes no codec, so a manifest is stored uncompressed.
    /// </summary>
    public void AddManifest(string assetPath, BundleManifest manifest) => Add(assetPath, AssetKind.Manifest, ManifestPayload.Encode(manifest));

    public byte[] ToArray()
    {
        var toc = new PayloadWriter(64 * Math.Max(1, entries.Count));
        var stored = new List<byte[]>(entries.Count);
        long offset = 0;
        foreach (var (path, kind, payload, requested) in entries)
        {
            // The table must name the codec actually used, which is None when compression was
            // asked for but did not pay off.
            var (codec, bytes) = requested == PayloadCodec.Lz4 ? Compress(payload) : (PayloadCodec.None, payload);
            stored.Add(bytes);
            toc.WriteString(path);
            toc.WriteByte((byte)kind);
            toc.WriteByte((byte)codec);
            // Counted from the start of the payload area, not of the file, so the table can be
            // built before its own size is known. Stored payloads of 10 and 20 bytes get offsets 0
            // and 10; the loader adds the payload start.
            toc.WriteUInt64((ulong)offset);
            toc.WriteUInt64((ulong)bytes.Length);
            toc.WriteUInt64((ulong)payload.Length);
            offset += bytes.Length;
        }
        // Summed as long, so a bundle too large for one array reaches the check below instead of
        // wrapping round.
        var total = BundleLayout.HeaderSize + (long)toc.Length + offset;
        if (total > int.MaxValue) throw new InvalidOperationException($"The bundle would be {total} bytes; split it.");
        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, BundleLayout.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleLayout.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)total);
        toc.WrittenSpan.CopyTo(span[BundleLayout.HeaderSize..]);
        var at = BundleLayout.HeaderSize + toc.Length;
        foreach (var bytes in stored)
        {
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[BundleLayout.ChecksumOffset..], BundleLayout.Checksum(span));
        return file;
    }

    private static (PayloadCodec, byte[]) Compress(byte[] payload)
    {
        if (payload.Length == 0) return (PayloadCodec.None, payload);
        // Sized for the worst case, so data that grows under compression still fits and is judged
        // by its length below.
        var target = new byte[LZ4Codec.MaximumOutputSize(payload.Length)];
        var written = LZ4Codec.Encode(payload, target, LZ4Level.L09_HC);
        // An equal size counts as no gain: 100 bytes that compress to 100 are stored as is, while
        // 99 are kept compressed.
        if (written <= 0 || written >= payload.Length) return (PayloadCodec.None, payload);
        return (PayloadCodec.Lz4, target.AsSpan(0, written).ToArray());
    }
}
