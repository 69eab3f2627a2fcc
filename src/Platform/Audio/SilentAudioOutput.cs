using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Audio;

/// <summary>An output that makes no sound: headless runs and machines without an audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public string Name => "silent";

    public IAudioVoice Start(AudioClip clip, float volume, float pitch) => SilentVoice.Instance;

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Apply(float volume, float pitch, bool paused)
        {
        }

        public void Restart()
        {
        }

        public void Stop()
        {
        }
    }
}
