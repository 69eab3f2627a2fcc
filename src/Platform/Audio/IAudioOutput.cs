using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Audio;

/// <summary>
/// Where sound goes: a device, or nowhere. The engine decides what plays and for how long (so playback is the same
/// with and without a device); an output only makes it heard. Called on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A short name for logs ("device", "silent").</summary>
    string Name { get; }

    /// <summary>Starts hearing <paramref name="clip"/> from its beginning.</summary>
    IAudioVoice Start(AudioClip clip, float volume, float pitch);
}
