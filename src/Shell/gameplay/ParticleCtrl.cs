using Tidewharf.Platform.Core;
using Tidewharf.Platform.Particles;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Makes the particle system on its scene object play once and report its stop: <see cref="callBack"/> is called
/// then and cleared, so each assignment is called at most once. A callback that throws is logged by the system.
/// </summary>
public sealed class ParticleCtrl : Behaviour, IParticleSystemStoppedHandler
{
    public Action? callBack;

    public override void OnStart()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null)
        {
            Log.Warning($"ParticleCtrl on \"{Name}\" has no particle system beside it; it will never report.");
            return;
        }
        system.Looping = false;
        system.StopAction = ParticleStopAction.Callback;
    }

    public void OnParticleSystemStopped(ParticleSystem system)
    {
        var call = callBack;
        callBack = null;
        call?.Invoke();
    }
}
