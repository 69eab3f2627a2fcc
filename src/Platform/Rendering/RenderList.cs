/*
 * Keeps one list per kind of drawable; mesh and line renderers reach it through Of and add or
 * remove themselves in OnEnable and OnDisable.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Rendering;

/// <summary>The world's drawable components, kept current as they are enabled and disabled so a renderer never searches for them.</summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<Particles.ParticleSystem> particleSystems = [];

    /// <summary>
    /// A live view, not a snapshot: adding or removing a renderer during a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Meshes => meshes;

    public IReadOnlyList<LineRenderer> Lines => lines;

    public IReadOnlyList<Particles.ParticleSystem> ParticleSystems => particleSystems;

    public static RenderList Of(World world) => world.GetService<RenderList>();

    internal void Add(MeshRenderer renderer) => meshes.Add(renderer);

    /// <summary>
    /// Searches from the start and removes the first match; an absent renderer changes nothing.
    /// </summary>
    internal void Remove(MeshRenderer renderer) => meshes.Remove(renderer);

    internal void Add(LineRenderer renderer) => lines.Add(renderer);

    internal void Remove(LineRenderer renderer) => lines.Remove(renderer);

    internal void Add(Particles.ParticleSystem system) => particleSystems.Add(system);

    internal void Remove(Particles.ParticleSystem system) => particleSystems.Remove(system);
}
