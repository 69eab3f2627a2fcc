namespace Tidewharf.Platform.Particles;

/// <summary>What particle positions are relative to.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>The particle system's own transform: particles move with it.</summary>
    Local,

    /// <summary>The world: particles stay where they were emitted when the system moves.</summary>
    World,

    /// <summary>Another transform (<see cref="ParticleSystem.CustomSimulationSpace"/>).</summary>
    Custom,
}
