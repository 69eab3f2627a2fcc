/*
 * Builds PNG and WAV bytes in memory field by field, so a test knows each pixel and sample without
 * relying on an encoder. Png gathers raw rows, compresses them and passes each part to Chunk,
 * which frames it with a length and a checksum. Wav writes its body first, because the RIFF size
 * in front of it depends on the body's length. PNG integers are big-endian and WAV integers
 * little-endian, so the two halves use different writers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tidewharf.TestSupport;

/// <summary>Writes small PNG and WAV files with known contents, so decoders, the content builder and the benchmarks are checked against values made here.</summary>
public static class TestMedia
{
    /// <summary>An RGBA PNG whose pixel (x, y) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row begins with a filter byte; 0 means unfiltered, so the pixel bytes
            // follow unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must be closed
        // before compressed is read below.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA; the three bytes left at 0 select deflate,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Gives neighbouring pixels different values in each channel that depends on the step taken;
    /// pixel (2, 1) is (74, 53, 3, 252).
    /// </summary>
    public static (byte R, byte G, byte B, byte A) Pattern(int x, int y) => ((byte)(x * 37), (byte)(y * 53), (byte)(x ^ y), (byte)(255 - x - y));

    /// <summary>A WAV file of the given format tag (1 PCM, 3 float) and sample size holding <paramref name="samples"/> (raw sample bytes, interleaved).</summary>
    public static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] samples, bool extensible = false, bool junkChunk = false)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write("WAVE"u8);
        if (junkChunk)
        {
            w.Write("LIST"u8);
            // The size counts 3 bytes but 4 follow, since RIFF chunks are padded to an even
            // length; a reader that ignores the padding misses "fmt ".
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            // The outer tag is 0xFFFE here, so the real format stands in the first two bytes of
            // the 16-byte subformat.
            w.Write(format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        file.Write(BitConverter.GetBytes((int)body.Length));
        file.Write(body.ToArray());
        return file.ToArray();
    }

    public static byte[] Pcm16(params short[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        return bytes;
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name);

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the joined array.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
