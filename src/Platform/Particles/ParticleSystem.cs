using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Rendering;

namespace Tidewharf.Platform.Particles;

/// <summary>
/// Emits and moves particles in its tick, in scaled time: a steady rate and timed bursts while playing, each
/// particle leaving from a random point of a sphere round the system outward at the start speed, falling with the
/// gravity modifier, until its lifetime ends. A system that does not loop stops emitting after its duration; once
/// it has stopped and its last particle is gone it is stopped, and <see cref="Stopped"/> is raised once. Particles
/// live in the simulation space; <see cref="GetWorldPosition"/> places them in the world for drawing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    private readonly List<(float Time, int Count)> bursts = [];
    private Particle[] particles = new Particle[64];
    private int burstIndex;
    private double emitDebt;
    private bool wasActive;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public float StartLifetime { get; set; } = 2f;

    public float StartSpeed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.3f;

    public Color StartColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    /// <summary>Radius of the sphere particles leave from.</summary>
    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>No more particles than this are alive at once.</summary>
    public int MaxParticles { get; set; } = 1000;

    public bool PlayOnStart { get; set; } = true;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The transform particles are relative to when <see cref="SimulationSpace"/> is Custom.</summary>
    public Transform? CustomSimulationSpace { get; set; }

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>What happens once it has stopped after playing; <see cref="Stopped"/> is raised first in every case.</summary>
    public ParticleStopAction StopAction { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Emitting (playing and not paused).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Not emitting and no particle alive.</summary>
    public bool IsStopped => !IsPlaying && ParticleCount == 0;

    public int ParticleCount { get; private set; }

    /// <summary>Seconds since it started playing (within the current loop).</summary>
    public float Time { get; private set; }

    /// <summary>Raised once each time the system comes to a stop after playing (emission over and every particle gone).</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Emits <paramref name="count"/> particles when the loop's time reaches <paramref name="time"/>.</summary>
    public void AddBurst(float time, int count)
    {
        bursts.Add((time, count));
        bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s =>
        {
            if (!s.IsPlaying) s.Restart();
            s.IsPaused = false;
        });
    }

    /// <summary>Stops emitting; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, s =>
        {
            s.IsPlaying = false;
            s.IsPaused = false;
            if (clear) s.ParticleCount = 0;
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => s.IsPaused = true);

    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.ParticleCount = 0);

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && ParticleCount < MaxParticles; i++) Spawn();
        if (count > 0) wasActive = true;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Math.Min(buffer.Length, ParticleCount);
        Array.Copy(particles, buffer, count);
        return count;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/> (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, MaxParticles));
        EnsureCapacity(count);
        Array.Copy(buffer, particles, count);
        ParticleCount = count;
    }

    /// <summary>Where a live particle is in the world.</summary>
    public Vector3 GetWorldPosition(in Particle particle) => SimulationSpace switch
    {
        ParticleSimulationSpace.World => particle.Position,
        ParticleSimulationSpace.Custom when CustomSimulationSpace is { } space && IsAlive(space) => space.TransformPoint(particle.Position),
        _ => Transform.TransformPoint(particle.Position),
    };

    /// <summary>The live particles, for drawing; valid until the next tick.</summary>
    public ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, ParticleCount);

    public override void OnStart()
    {
        if (PlayOnStart) Play(withChildren: false);
    }

    public override void OnEnable() => RenderList.Of(World.Current).Add(this);

    public override void OnDisable() => RenderList.Of(World.Current).Remove(this);

    public override void OnTick()
    {
        var delta = World.Current.Time.DeltaTime;
        if (IsPaused || delta <= 0f) return;
        if (IsPlaying) Emit(delta);
        Move(delta);
        if (IsPlaying || ParticleCount > 0)
        {
            wasActive = true;
            return;
        }
        if (!wasActive) return;
        wasActive = false;
        try { Stopped?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"A stop listener of the particle system on \"{Name}\" threw"); }
        RunStopAction();
    }

    private void RunStopAction()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(SceneObject);
                break;
            case ParticleStopAction.Callback:
                var handlers = new List<IParticleSystemStoppedHandler>();
                SceneObject.GetComponents(handlers);
                foreach (var handler in handlers)
                {
                    if (handler is Behaviour { IsActiveAndEnabled: false } or Behaviour { IsDestroyed: true }) continue;
                    try { handler.OnParticleSystemStopped(this); }
                    catch (Exception e) { Log.Exception(e, $"{handler.GetType().Name}.OnParticleSystemStopped on \"{Name}\" threw"); }
                }
                break;
        }
    }

    private void Restart()
    {
        IsPlaying = true;
        Time = 0f;
        burstIndex = 0;
        emitDebt = 0;
        wasActive = true;
    }

    private void Emit(float delta)
    {
        Time += delta;
        if (EmissionEnabled)
        {
            emitDebt += RateOverTime * delta;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
            while (burstIndex < bursts.Count && bursts[burstIndex].Time <= Time) Emit(bursts[burstIndex++].Count);
        }
        if (Time < Duration) return;
        if (Looping)
        {
            Time -= Duration;
            burstIndex = 0;
        }
        else
        {
            IsPlaying = false;
        }
    }

    private void Move(float delta)
    {
        var fall = Gravity * GravityModifier * delta;
        for (var i = ParticleCount - 1; i >= 0; i--)
        {
            ref var particle = ref particles[i];
            particle.RemainingLifetime -= delta;
            if (particle.RemainingLifetime <= 0f)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }
            particle.Velocity += fall;
            particle.Position += particle.Velocity * delta;
        }
    }

    private void Spawn()
    {
        var random = World.Current.Random;
        var direction = VectorMath.NormalizedOrZero(random.InsideUnitSphere());
        if (direction == Vector3.Zero) direction = Vector3.UnitY;
        var start = direction * (ShapeRadius * random.Value);
        // Emitted at the system's place, expressed in the simulation space.
        var origin = SimulationSpace switch
        {
            ParticleSimulationSpace.World => Transform.Position,
            ParticleSimulationSpace.Custom when CustomSimulationSpace is { } space && IsAlive(space) => space.InverseTransformPoint(Transform.Position),
            _ => Vector3.Zero,
        };
        EnsureCapacity(ParticleCount + 1);
        particles[ParticleCount++] = new Particle
        {
            Position = origin + start,
            Velocity = direction * StartSpeed,
            RemainingLifetime = StartLifetime,
            StartLifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void EnsureCapacity(int count)
    {
        if (count <= particles.Length) return;
        Array.Resize(ref particles, Math.Max(count, particles.Length * 2));
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(system);
    }
}
