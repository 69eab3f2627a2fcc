using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Audio;

/// <summary>The world's audio output; silent until a backend with a device sets one.</summary>
public sealed class AudioOutputs
{
    public IAudioOutput Current { get; set; } = SilentAudioOutput.Instance;

    public static AudioOutputs Of(World world) => world.GetService<AudioOutputs>();
}
