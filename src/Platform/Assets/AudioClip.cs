namespace Tidewharf.Platform.Assets;

/// <summary>
/// A sound decoded to float samples in −1..1, interleaved by channel (left, right, left, ...). WAV files (PCM of
/// 8, 16, 24 or 32 bits, or 32/64-bit float) and Ogg Vorbis files decode to it with <see cref="Decode"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] samples;

    private AudioClip(int channels, int frequency, float[] samples)
    {
        Channels = channels;
        Frequency = frequency;
        this.samples = samples;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>Interleaved samples. The array is the clip's own; do not change it.</summary>
    public float[] Samples => samples;

    /// <summary>Makes a clip over interleaved <paramref name="interleaved"/> samples; the array becomes the clip's own.</summary>
    public static AudioClip Create(string name, int channels, int frequency, float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 32 channels.");
        if (frequency is < 1 or > 768_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The frequency must be 1 to 768000 Hz.");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        return new AudioClip(channels, frequency, interleaved) { Name = name ?? string.Empty };
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file, told apart by their first bytes; anything else fails naming <paramref name="source"/>.</summary>
    public static AudioClip Decode(byte[] encoded, string source)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return Decode(encoded.AsSpan(), source);
    }

    /// <summary>Like <see cref="Decode(byte[], string)"/>; WAV data is read in place, Ogg data is copied for the decoder.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> encoded, string source)
    {
        if (encoded.StartsWith("RIFF"u8)) return WavDecoder.Decode(encoded, source);
        if (encoded.StartsWith("OggS"u8)) return OggDecoder.Decode(encoded.ToArray(), source);
        throw new AssetDecodeException(source, "not a sound: only WAV (RIFF) and Ogg Vorbis files are read");
    }

    protected override void ReleaseData() => samples = [];
}
