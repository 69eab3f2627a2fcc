using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Audio;

/// <summary>
/// A car engine's sound: <see cref="Clip"/> loops on the audio source of its scene object (added when missing) while
/// the component is enabled, and every frame its pitch follows <see cref="EngineRpm"/>, linearly from
/// <see cref="IdlePitch"/> at <see cref="IdleRpm"/> to <see cref="MaxPitch"/> at <see cref="MaxRpm"/> (clamped
/// to that range). A revolutions value that is not a finite number is ignored (logged).
/// </summary>
public sealed class EngineSound : Behaviour
{
    private float engineRpm = 800f;
    private AudioSource? source;

    public AudioClip? Clip { get; set; }

    public float IdleRpm { get; set; } = 800f;

    public float MaxRpm { get; set; } = 7000f;

    public float IdlePitch { get; set; } = 0.6f;

    public float MaxPitch { get; set; } = 2f;

    /// <summary>The engine's current revolutions per minute; the script writes it as the car drives.</summary>
    public float EngineRpm
    {
        get => engineRpm;
        set
        {
            if (float.IsFinite(value)) engineRpm = value;
            else Log.Warning($"EngineSound on \"{Name}\": the revolutions value {value} is not a finite number; it stays {engineRpm}.");
        }
    }

    /// <summary>The pitch for the current revolutions.</summary>
    public float Pitch
    {
        get
        {
            var span = MaxRpm - IdleRpm;
            var share = span > 0f ? Math.Clamp((engineRpm - IdleRpm) / span, 0f, 1f) : 0f;
            return IdlePitch + (MaxPitch - IdlePitch) * share;
        }
    }

    /// <summary>The audio source it plays through, once started.</summary>
    public AudioSource? Source => source;

    public override void OnStart()
    {
        source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Loop = true;
        if (Clip is not null) source.Clip = Clip;
        source.Pitch = Pitch;
        if (source.Clip is not null) source.Play();
        else Log.Warning($"EngineSound on \"{Name}\" has no clip; it stays silent.");
    }

    public override void OnEnable()
    {
        if (IsAlive(source) && source!.Clip is not null && !source.IsPlaying) source.Play();
    }

    public override void OnDisable()
    {
        if (IsAlive(source)) source!.Stop();
    }

    public override void OnTick()
    {
        if (IsAlive(source)) source!.Pitch = Pitch;
    }
}
