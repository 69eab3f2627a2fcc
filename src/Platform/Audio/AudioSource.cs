using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Audio;

/// <summary>
/// Plays clips from its scene object: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots. Playback advances in real time (the time scale does not slow sound) by
/// <see cref="Pitch"/>, in the tick; a clip that is not looping stops at its end. Disabling or destroying the
/// source stops everything it plays. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<Voice> oneShots = [];
    private Voice? main;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Playback speed, 0.01 to 3 (1 = as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.01f, 3f);
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the source starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The main clip is playing (not paused, not finished).</summary>
    public bool IsPlaying => main is { Paused: false };

    /// <summary>Seconds into the main clip.</summary>
    public float Time => main is null ? 0f : (float)main.Position;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    public void Play()
    {
        StopMain();
        if (Clip is null || !IsAlive(Clip))
        {
            Log.Warning($"The audio source on \"{Name}\" has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled) return;
        main = Start(Clip, 1f);
    }

    /// <summary>Plays a clip once over whatever else the source plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive(clip))
        {
            Log.Warning($"PlayOneShot on \"{Name}\" was given no clip.");
            return;
        }
        if (!IsActiveAndEnabled) return;
        oneShots.Add(Start(clip, Math.Clamp(volumeScale, 0f, 1f)));
    }

    public void Pause()
    {
        if (main is not null) main.Paused = true;
        Apply();
    }

    public void UnPause()
    {
        if (main is not null) main.Paused = false;
        Apply();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in oneShots) shot.Output.Stop();
        oneShots.Clear();
    }

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public override void OnTick()
    {
        var step = World.Current.Time.UnscaledDeltaTime * pitch;
        if (main is { Paused: false })
        {
            main.Position += step;
            if (main.Position >= main.Clip.Length)
            {
                if (Loop && main.Clip.Length > 0f)
                {
                    main.Position %= main.Clip.Length;
                    main.Output.Restart();
                }
                else
                {
                    StopMain();
                }
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            shot.Position += step;
            if (shot.Position < shot.Clip.Length) continue;
            shot.Output.Stop();
            oneShots.RemoveAt(i);
        }
        Apply();
    }

    public override void OnDisable() => Stop();

    private Voice Start(AudioClip clip, float scale)
    {
        var output = AudioOutputs.Of(World.Current).Current;
        var voice = new Voice(clip, output.Start(clip, Mute ? 0f : volume * scale, pitch), scale);
        return voice;
    }

    private void StopMain()
    {
        main?.Output.Stop();
        main = null;
    }

    private void Apply()
    {
        var level = Mute ? 0f : volume;
        main?.Output.Apply(level, pitch, main.Paused);
        foreach (var shot in oneShots) shot.Output.Apply(level * shot.Scale, pitch, false);
    }

    private sealed class Voice(AudioClip clip, IAudioVoice output, float scale)
    {
        public AudioClip Clip { get; } = clip;

        public IAudioVoice Output { get; } = output;

        public float Scale { get; } = scale;

        public double Position { get; set; }

        public bool Paused { get; set; }
    }
}
