/*
 * Checks how an audio source times, mixes and stops its sounds, using an output that records calls
 * instead of playing anything. The constructor installs that output in the world, each started
 * sound adds a voice to its list, and the tests read the voices after stepping the host by fixed
 * frame times. The voices keep no clock, so progress, looping and endings must come from the
 * source itself.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Audio;

public sealed class AudioSourceTests : HostFixture
{
    /// <summary>Records what the engine asks of the output.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<RecordedVoice> Voices { get; } = [];

        public string Name => "recording";

        public IAudioVoice Start(AudioClip clip, float volume, float pitch)
        {
            // Voices are kept in starting order and stay listed after stopping, so tests can
            // address them by index.
            var voice = new RecordedVoice(clip) { Volume = volume, Pitch = pitch };
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class RecordedVoice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Paused { get; private set; }
        public int Restarts { get; private set; }
        public bool Stopped { get; private set; }

        /// <summary>
        /// Overwrites the starting values, so a test reads the latest volume, pitch and pause
        /// state.
        /// </summary>
        public void Apply(float volume, float pitch, bool paused) => (Volume, Pitch, Paused) = (volume, pitch, paused);

        public void Restart() => Restarts++;

        public void Stop() => Stopped = true;
    }

    private readonly RecordingOutput output = new();

    public AudioSourceTests() => AudioOutputs.Of(World).Current = output;

    /// <summary>A silent clip of <paramref name="seconds"/> at 1 kHz mono.</summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", 1, 1000, new float[(int)(seconds * 1000)]);

    private AudioSource MakeSource()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // This frame passes before anything plays, so it adds nothing to the playing times
        // measured later.
        Host.Step();
        return source;
    }

    [Fact]
    public void A_clip_plays_to_its_end_in_real_time_whatever_the_time_scale()
    {
        var source = MakeSource();
        source.Clip = Clip(0.5f);
        World.Time.TimeScale = 0f;
        source.Play();
        // Four frames of 0.1 s reach 0.4 s although scaled time stands still; the fifth reaches
        // the clip's 0.5 s and ends it.
        Host.Step(4, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        Host.Step(1, 0.1);
        Assert.False(source.IsPlaying);
        Assert.True(output.Voices[0].Stopped);
    }

    [Fact]
    public void A_looping_clip_restarts_at_its_end_and_pitch_speeds_it_up()
    {
        var source = MakeSource();
        source.Clip = Clip(0.5f);
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // Three frames at double pitch advance 0.6 s, which passes the 0.5 s end once and leaves
        // 0.1 s.
        Host.Step(3, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, output.Voices[0].Restarts);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.Equal(2f, output.Voices[0].Pitch);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_stop_stops_all()
    {
        var source = MakeSource();
        source.Clip = Clip(5f);
        source.Play();
        source.PlayOneShot(Clip(0.2f), 0.5f);
        source.PlayOneShot(Clip(1f));
        // After 0.3 s the 0.2 s one-shot is over and the 1 s one remains. The main clip is not
        // part of the count.
        Host.Step(3, 0.1);
        Assert.Equal(1, source.OneShotCount);
        Assert.True(output.Voices[1].Stopped);

        source.Stop();
        Assert.All(output.Voices, v => Assert.True(v.Stopped));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Volume_mute_and_pause_reach_the_output()
    {
        var source = MakeSource();
        source.Clip = Clip(5f);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Clip(5f), 0.5f);
        Host.Step(1, 0.1);
        // A one-shot's own volume is multiplied by the source's: 0.5 × 0.8 = 0.4.
        Assert.Equal([0.8f, 0.4f], output.Voices.Select(v => v.Volume));

        source.Mute = true;
        // Volume is limited to 1, and muting silences the output without changing the stored
        // value.
        source.Volume = 7f;
        Host.Step(1, 0.1);
        Assert.Equal([0f, 0f], output.Voices.Select(v => v.Volume));
        Assert.Equal(1f, source.Volume);

        source.Pause();
        Host.Step(3, 0.1);
        Assert.True(output.Voices[0].Paused);
        // Two frames played before the pause, and the three paused ones add no time.
        Assert.Equal(0.2f, source.Time, 3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_the_source_stops_its_sound_and_a_missing_clip_is_a_warning()
    {
        var source = MakeSource();
        // Without a clip this only logs a warning and starts no voice, so the first recorded voice
        // belongs to the later call.
        source.Play();
        Assert.True(Host.Log.Contains(LogLevel.Warning, "no clip"));
        source.Clip = Clip(5f);
        source.Play();
        source.Enabled = false;
        // The voice stops as soon as the source is disabled, with no frame needed.
        Assert.True(output.Voices[0].Stopped);
        Assert.False(source.IsPlaying);
    }
}
