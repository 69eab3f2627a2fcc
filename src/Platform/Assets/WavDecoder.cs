/*
 * Turns the bytes of a WAV file into an audio clip of interleaved float samples. Decode walks the
 * chunks once from the front, remembers the format chunk's values and hands the first data chunk
 * to Convert. Convert checks those values against each other and the data length before it
 * allocates, then picks a loop by format and bit depth. Malformed or unsupported input ends in an
 * AssetDecodeException that carries the source name.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Reads RIFF/WAVE files: format 1 (PCM: 8-bit unsigned, 16/24/32-bit signed), 3 (float, 32 or 64 bits) and
/// the extensible form of either. PCM becomes value / 2^(bits−1), so 16-bit −32768 is −1 and 8-bit 128 is 0.
/// </summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> file, string source)
    {
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AssetDecodeException(source, "not a WAV file: it lacks the RIFF/WAVE header");
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint frequency = 0;
        var haveFormat = false;
        var position = 12;
        // A chunk header takes 8 bytes, so up to 7 stray bytes at the end are ignored.
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(position + 4)..]);
            var body = position + 8;
            // The loop condition keeps file.Length - body at zero or more, so its cast loses
            // nothing; past this check, size fits an int.
            if (size > (uint)(file.Length - body))
                throw new AssetDecodeException(source, $"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk claims {size} bytes, only {file.Length - body} are left");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new AssetDecodeException(source, "the format chunk is shorter than 16 bytes");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == Extensible)
                {
                    if (chunk.Length < 40) throw new AssetDecodeException(source, "the extensible format chunk is shorter than 40 bytes");
                    // The extensible form keeps the real format code in the first two bytes of its
                    // sub-format GUID, at offset 24; the checks in Convert then treat it like a
                    // plain file.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AssetDecodeException(source, "the data chunk comes before the format chunk");
                // Clamping keeps the cast from going negative: 3,000,000,000 Hz becomes
                // int.MaxValue, which Convert rejects as too high.
                return Convert(chunk, format, channels, (int)Math.Min(frequency, int.MaxValue), bits, blockAlign, source);
            }
            // Chunks start on even offsets and size leaves out the pad byte: a 5-byte body at 20
            // puts the next header at 26. A missing pad at the end of the file just ends the loop.
            position = body + (int)size + (int)(size & 1);
        }
        throw new AssetDecodeException(source, haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, ushort format, ushort channels, int frequency, ushort bits, ushort blockAlign, string source)
    {
        if (channels is < 1 or > 32) throw new AssetDecodeException(source, $"{channels} channels");
        if (frequency is < 1 or > 768_000) throw new AssetDecodeException(source, $"a sample rate of {frequency} Hz");
        var valid = (format, bits) switch
        {
            (Pcm, 8 or 16 or 24 or 32) => true,
            (IeeeFloat, 32 or 64) => true,
            _ => false,
        };
        if (!valid) throw new AssetDecodeException(source, $"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 and float 32/64 are read)");
        var bytesPerSample = bits / 8;
        // 16-bit stereo needs 2 × 2 = 4. As both factors are at least 1 here, this also rules out
        // a zero blockAlign, which the remainder below divides by.
        if (blockAlign != bytesPerSample * channels) throw new AssetDecodeException(source, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        if (data.Length % blockAlign != 0) throw new AssetDecodeException(source, $"the data chunk ({data.Length} bytes) is not a whole number of {blockAlign}-byte frames");
        // Left uninitialised because each case below writes all elements; an empty data chunk
        // gives an empty array.
        var samples = GC.AllocateUninitializedArray<float>(data.Length / bytesPerSample);
        switch (format, bits)
        {
            case (Pcm, 8):
                for (var i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case (Pcm, 16):
                Pcm16ToFloat(data, samples);
                break;
            case (Pcm, 24):
                for (var i = 0; i < samples.Length; i++)
                {
                    var at = i * 3;
                    // Shifting up and back down by 8 copies bit 23 into the top byte: FF FF FF
                    // becomes 0xFFFFFF00, then −1.
                    var value = (data[at] | data[at + 1] << 8 | data[at + 2] << 16) << 8 >> 8;
                    samples[i] = value / 8388608f;
                }
                break;
            case (Pcm, 32):
                // The lowest value gives exactly −1, while the highest, 2147483647, rounds to 1 as
                // a float.
                for (var i = 0; i < samples.Length; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (IeeeFloat, 32):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
            // Only 64-bit float is left after the check above. As with 32-bit float, values
            // outside −1 to 1 are not clamped.
            default:
                for (var i = 0; i < samples.Length; i++) samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]);
                break;
        }
        return AudioClip.Create(string.Empty, channels, frequency, samples);
    }

    // The common case, widened a vector at a time on little-endian machines.
    private static void Pcm16ToFloat(ReadOnlySpan<byte> data, float[] samples)
    {
        var i = 0;
        // The cast below reads shorts in the machine's byte order, which matches the file only on
        // little-endian hardware.
        if (BitConverter.IsLittleEndian && Vector.IsHardwareAccelerated)
        {
            var source = MemoryMarshal.Cast<byte, short>(data);
            var target = samples.AsSpan();
            var scale = new Vector<float>(1f / 32768f);
            var step = Vector<short>.Count;
            // Each pass widens step shorts into two int vectors of step / 2: with a step of 16,
            // low fills i to i + 7 and high i + 8 to i + 15.
            for (; i + step <= source.Length; i += step)
            {
                Vector.Widen(new Vector<short>(source[i..]), out var low, out var high);
                (Vector.ConvertToSingle(low) * scale).CopyTo(target[i..]);
                (Vector.ConvertToSingle(high) * scale).CopyTo(target[(i + step / 2)..]);
            }
        }
        // Finishes what the vectors left, or does everything if they were skipped: of 35 samples
        // at a step of 16, the last 3. Both paths agree, since 1/32768 is an exact power of two.
        for (; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
    }
}
