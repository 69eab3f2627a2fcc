namespace Tidewharf.Platform.Audio;

/// <summary>One clip being heard on an output.</summary>
public interface IAudioVoice
{
    /// <summary>Sets the loudness (0..1, already including mute) and the speed (1 = as recorded); paused voices keep their place.</summary>
    void Apply(float volume, float pitch, bool paused);

    /// <summary>Plays the clip again from its beginning (a looping voice at its end).</summary>
    void Restart();

    /// <summary>Stops for good; the voice is not used again.</summary>
    void Stop();
}
