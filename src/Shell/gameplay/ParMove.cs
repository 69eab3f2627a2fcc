using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Pulls the particles of the particle system on its scene object towards a user-interface element: the system
/// simulates in the element's space, and every frame each particle covers <see cref="speed"/> of its remaining way
/// to that space's origin (so the pull depends on the frame rate).
/// </summary>
public sealed class ParMove : Behaviour
{
    public RectTransform? target;

    /// <summary>Share of the remaining way covered per frame.</summary>
    public float speed = 0.1f;

    private ParticleSystem? par;
    private Particle[] arrPar = [];
    private int arrCount;

    public override void OnCreate()
    {
        par = GetComponent<ParticleSystem>();
        if (par is null) Log.Warning($"ParMove on \"{Name}\" has no particle system beside it; it moves nothing.");
        else arrPar = new Particle[Math.Max(0, par.MaxParticles)];
    }

    public void SetTarget(Transform transform)
    {
        target = transform as RectTransform;
        if (transform is not null && target is null) Log.Warning($"ParMove on \"{Name}\": the target is not a rectangle transform; the particles are not pulled.");
        if (!IsAlive(par)) return;
        par!.SimulationSpace = ParticleSimulationSpace.Custom;
        par.CustomSimulationSpace = transform;
    }

    /// <summary>Plays the particle system, children included, when it is stopped.</summary>
    public void Play()
    {
        if (IsAlive(par) && par!.IsStopped) par.Play(withChildren: true);
    }

    public void Play(Transform transform)
    {
        SetTarget(transform);
        Play();
    }

    public override void OnTick()
    {
        if (!IsAlive(target) || !IsAlive(par) || !par!.IsPlaying) return;
        if (arrPar.Length < par.MaxParticles) arrPar = new Particle[par.MaxParticles];
        arrCount = par.GetParticles(arrPar);
        // Positions are in the simulation space, whose origin is the target after SetTarget.
        for (var i = 0; i < arrCount; i++) arrPar[i].Position = Vector3.Lerp(arrPar[i].Position, Vector3.Zero, speed);
        par.SetParticles(arrPar, arrCount);
    }
}
