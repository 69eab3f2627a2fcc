namespace Tidewharf.Platform.Particles;

/// <summary>What a particle system does once it has stopped after playing (emission over and every particle gone).</summary>
public enum ParticleStopAction
{
    None,

    /// <summary>Deactivates its scene object.</summary>
    Disable,

    /// <summary>Destroys its scene object.</summary>
    Destroy,

    /// <summary>Calls <see cref="IParticleSystemStoppedHandler.OnParticleSystemStopped"/> on the behaviours of its scene object.</summary>
    Callback,
}
