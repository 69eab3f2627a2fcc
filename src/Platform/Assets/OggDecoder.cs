/*
 * Decodes a complete Ogg Vorbis file into one interleaved float array and wraps it in an
 * AudioClip, reporting failures as AssetDecodeException with the source name.
 */
using NVorbis;

namespace Tidewharf.Platform.Assets;

/// <summary>Ogg Vorbis decoding through NVorbis, the whole stream at once.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(byte[] file, string source)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var frequency = reader.SampleRate;
            if (channels < 1 || frequency < 1) throw new AssetDecodeException(source, "the Vorbis stream declares no channels or no sample rate");
            // Only a starting capacity: 44100 samples per channel in stereo give 88200. An unknown
            // length, or one whose product would overflow int, gives 0 and the list grows as
            // needed.
            var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 0;
            var samples = new List<float>(expected);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }
            // Drops an incomplete last frame: 7 samples in stereo lose the one at index 6.
            if (samples.Count % channels != 0) samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
            return AudioClip.Create(string.Empty, channels, frequency, [.. samples]);
        }
        catch (AssetDecodeException)
        {
            // Rethrown untouched so the general handler below does not relabel it as a damaged
            // stream.
            throw;
        }
        catch (Exception e)
        {
            throw new AssetDecodeException(source, $"the Ogg Vorbis stream is damaged: {e.Message}", e);
        }
    }
}
