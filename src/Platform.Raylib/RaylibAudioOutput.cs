/*
 * Plays clips by uploading a clip's samples the first time it starts and giving each start its own
 * alias of that upload, wrapped in a voice. Voices add themselves to no list: Start adds them, and
 * Stop stops the alias, unloads it and takes the voice off the list. When a clip is destroyed, or
 * the output is disposed, the voices concerned are stopped first and the upload is released after
 * them. TryOpen must succeed before any of this, since it opens the device the calls rely on.
 */
using Raylib_cs;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Sound through the machine's audio device. Each clip is uploaded once from its decoded samples; every voice is an
/// alias of that upload, so one clip can sound several times at once. A clip's upload is released when it is destroyed.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects share no upload even if their contents are
    /// equal.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> uploads = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Voices not yet stopped. One that has played to its end stays here until Stop is called on it
    /// or its clip is destroyed.
    /// </summary>
    private readonly List<RaylibVoice> voices = [];
    private readonly World world;

    private RaylibAudioOutput(World world)
    {
        this.world = world;
        world.ObjectDestroyed += OnDestroyed;
    }

    public string Name => "device";

    /// <summary>Opens the audio device; null (and a log line) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(World world)
    {
        if (!AudioDeviceProbe.MayHaveDevice())
        {
            Log.Info("No sound card or sound server is present; sound is silent.");
            return null;
        }
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady()) return new RaylibAudioOutput(world);
        Log.Info("No audio device is available; sound is silent.");
        return null;
    }

    public IAudioVoice Start(AudioClip clip, float volume, float pitch)
    {
        var voice = new RaylibVoice(this, clip, Rl.LoadSoundAlias(Upload(clip)));
        voices.Add(voice);
        voice.Apply(volume, pitch, paused: false);
        Rl.PlaySound(voice.Sound);
        return voice;
    }

    public void Dispose()
    {
        world.ObjectDestroyed -= OnDestroyed;
        // Stop removes the voice from the list, and changing a list while it is enumerated throws,
        // so the loop walks a copy. The device closes last because the unload calls still need it.
        foreach (var voice in voices.ToArray()) voice.Stop();
        foreach (var sound in uploads.Values) Rl.UnloadSound(sound);
        uploads.Clear();
        Rl.CloseAudioDevice();
    }

    private unsafe Sound Upload(AudioClip clip)
    {
        if (uploads.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            // SampleCount is given in frames, not frames times channels: one second of stereo at
            // 44100 Hz is 44100. The pin need only last for the load, which copies the samples
            // into a buffer of its own.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }
        uploads[clip] = sound;
        return sound;
    }

    private void OnDestroyed(EngineObject target)
    {
        // A clip that was not started has no upload and therefore no voices, so there is nothing
        // to release.
        if (target is not AudioClip clip || !uploads.Remove(clip, out var sound)) return;
        // Aliases share the upload's samples: they stop before it is released.
        foreach (var voice in voices.ToArray())
        {
            if (ReferenceEquals(voice.Clip, clip)) voice.Stop();
        }
        Rl.UnloadSound(sound);
    }

    private sealed class RaylibVoice(RaylibAudioOutput owner, AudioClip clip, Sound sound) : IAudioVoice
    {
        private bool stopped;

        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public void Apply(float volume, float pitch, bool paused)
        {
            if (stopped) return;
            Rl.SetSoundVolume(Sound, volume);
            Rl.SetSoundPitch(Sound, pitch);
            if (paused) Rl.PauseSound(Sound);
            else Rl.ResumeSound(Sound);
        }

        public void Restart()
        {
            if (stopped) return;
            Rl.StopSound(Sound);
            Rl.PlaySound(Sound);
        }

        public void Stop()
        {
            if (stopped) return;
            // Set before the alias is unloaded; from here on Apply, Restart and a second Stop
            // return early instead of using or freeing it again.
            stopped = true;
            Rl.StopSound(Sound);
            Rl.UnloadSoundAlias(Sound);
            owner.voices.Remove(this);
        }
    }
}
