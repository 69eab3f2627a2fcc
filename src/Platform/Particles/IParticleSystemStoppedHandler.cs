namespace Tidewharf.Platform.Particles;

/// <summary>
/// A behaviour on the scene object of a particle system whose <see cref="ParticleSystem.StopAction"/> is
/// <see cref="ParticleStopAction.Callback"/> receives this once each time the system stops after playing. Runs on the
/// main thread in the system's tick.
/// </summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped(ParticleSystem system);
}
