/*
 * Checks that sound and image bytes decode to the right samples and pixels, and that bad input
 * fails with an error naming its source. Uncompressed WAV and PNG input is built in memory by
 * TestMedia and compared exactly, while the lossy Ogg and JPEG fixtures are read from disk and
 * compared within tolerances. The theories take their rows from the static tables, in which the
 * first column labels the case and also becomes part of the source name.
 */
using Tidewharf.TestSupport;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class MediaDecodeTests
{
    /// <summary>
    /// Each row holds four little-endian samples, which two channels turn into two frames. Integers
    /// are divided by half their range: the 24-bit bytes 00 00 40 are 4194304, and 4194304 /
    /// 8388608 = 0.5. The 8-bit samples are unsigned around 128, so 64 gives (64 - 128) / 128 =
    /// -0.5. Floating-point samples pass through unclamped, which the 2.0 in the last row shows.
    /// </summary>
    public static TheoryData<string, ushort, ushort, byte[], float[]> WavFormats => new()
    {
        { "8-bit", 1, 8, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { "16-bit", 1, 16, TestMedia.Pcm16(-32768, 0, 32767, 16384), [-1f, 0f, 32767 / 32768f, 0.5f] },
        { "24-bit", 1, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF], [-1f, 8388607 / 8388608f, 0.5f, -1 / 8388608f] },
        { "32-bit", 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0x40, 0, 0, 0, 0xC0, 0, 0, 0, 0], [-1f, 0.5f, -0.5f, 0f] },
        { "float", 3, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f), .. BitConverter.GetBytes(1f), .. BitConverter.GetBytes(0f)], [0.25f, -0.75f, 1f, 0f] },
        { "double", 3, 64, [.. BitConverter.GetBytes(0.125), .. BitConverter.GetBytes(-1.0), .. BitConverter.GetBytes(0.5), .. BitConverter.GetBytes(2.0)], [0.125f, -1f, 0.5f, 2f] },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_samples_decode_exactly(string format, ushort tag, ushort bits, byte[] raw, float[] expected)
    {
        // The same samples must come out with a plain header and with an extensible one
        // accompanied by a junk chunk.
        foreach (var (extensible, junk) in new[] { (false, false), (true, true) })
        {
            var clip = AudioClip.Decode(TestMedia.Wav(tag, 2, 11025, bits, raw, extensible, junk), format);
            Assert.Equal((2, 11025, 2), (clip.Channels, clip.Frequency, clip.FrameCount));
            Assert.Equal(expected, clip.Samples);
        }
    }

    /// <summary>
    /// The cut file loses 3 of its 8 data bytes while its header still claims 8. Six bytes of
    /// 16-bit stereo make one and a half frames of 4 bytes. Removing the last 8 bytes of a file
    /// without samples takes away the data chunk's id and size.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenSounds => new()
    {
        { "not a sound", "hello"u8.ToArray(), "only WAV" },
        { "a cut data chunk", TestMedia.Wav(1, 1, 8000, 16, new byte[8])[..^3], "claims 8 bytes" },
        { "12-bit samples", TestMedia.Wav(1, 1, 8000, 12, new byte[6]), "unsupported sample format" },
        { "half a frame", TestMedia.Wav(1, 2, 8000, 16, new byte[6]), "not a whole number" },
        { "no data chunk", TestMedia.Wav(1, 1, 8000, 16, [])[..^8], "no data chunk" },
        { "zero channels", TestMedia.Wav(1, 0, 8000, 16, new byte[4]), "0 channels" },
        { "a damaged Ogg stream", [.. "OggS"u8, .. new byte[200]], "Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void Broken_sounds_fail_naming_the_source(string what, byte[] file, string expected)
    {
        var error = Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(file, "Sounds/" + what));
        Assert.StartsWith("Sounds/" + what + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_the_encoded_tones()
    {
        // tone.ogg: half a second at 22050 Hz, a 440 Hz sine on the left and 880 Hz on the right, amplitude 0.5.
        var clip = AudioClip.Decode(File.ReadAllBytes(TestMedia.Fixture("tone.ogg")), "tone.ogg");

        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.FrameCount, 11025 - 64, 11025 + 64);
        for (var channel = 0; channel < 2; channel++)
        {
            // Samples are interleaved, so a channel is every second value, starting at its own
            // index.
            var samples = Enumerable.Range(0, clip.FrameCount).Select(i => clip.Samples[i * 2 + channel]).ToArray();
            // A sine changes sign twice per cycle, so half a second of 440 Hz gives about 440
            // crossings, and the shift doubles that for the 880 Hz channel.
            var crossings = samples.Zip(samples.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
            var rms = Math.Sqrt(samples.Average(s => s * (double)s));
            Assert.InRange(crossings, (440 << channel) - 8, (440 << channel) + 8);
            // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354.
            Assert.InRange(rms, 0.33, 0.38);
        }
    }

    [Fact]
    public void Png_pixels_decode_exactly()
    {
        // Unequal width and height expose swapped axes or a wrong row length.
        var texture = Texture.Decode(TestMedia.Png(7, 5, TestMedia.Pattern), "pattern.png");

        Assert.Equal((7, 5), (texture.Width, texture.Height));
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                var (r, g, b, a) = TestMedia.Pattern(x, y);
                Assert.Equal(new Rgba32(r, g, b, a), texture.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void Jpeg_decodes_to_its_colours()
    {
        // blocks.jpg: 32×16, the left half red (255, 0, 64), the right half green (0, 255, 64).
        var texture = Texture.Decode(File.ReadAllBytes(TestMedia.Fixture("blocks.jpg")), "blocks.jpg");

        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // Both points lie well away from the colour edge at x = 16, where compression blends the
        // halves.
        var left = texture.GetPixel(4, 8);
        var right = texture.GetPixel(27, 8);
        Assert.True(left.R > 230 && left.G < 30 && right.G > 230 && right.R < 30, $"left {left}, right {right}");
        Assert.Equal(255, left.A);
    }

    /// <summary>
    /// A GIF counts as no image at all, whereas data with a PNG signature is recognised and then
    /// reported as damaged. The signature and header chunk take 33 bytes, so a cut at 40 falls
    /// inside the chunk after them.
    /// </summary>
    public static TheoryData<string, byte[], string> NotImages => new()
    {
        { "text", "plain words"u8.ToArray(), "not an image" },
        { "empty", [], "not an image" },
        { "a GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray(), "not an image" },
        { "a cut PNG", TestMedia.Png(4, 4, TestMedia.Pattern)[..40], "damaged" },
        { "a PNG signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], "damaged" },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void What_is_not_an_image_fails_naming_the_source(string what, byte[] data, string expected)
    {
        var error = Assert.Throws<AssetDecodeException>(() => Texture.Decode(data, "UI/" + what + ".png"));
        Assert.Equal("UI/" + what + ".png", error.Source);
        Assert.Contains(expected, error.Message);
    }
}
