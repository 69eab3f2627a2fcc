using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.CameraRig;

/// <summary>
/// Runs a world's camera rigs in the <see cref="FrameStage.CameraRigs"/> stage, after the late ticks (so the targets
/// have moved for the frame): first every enabled rig camera computes its state, in the order they were enabled, then
/// every brain picks its live rig and writes its camera.
/// </summary>
internal sealed class RigSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, RigSystem> Systems = new();

    private readonly List<RigCamera> rigs = [];
    private readonly List<RigBrain> brains = [];
    private readonly List<RigCamera> rigScratch = [];
    private readonly List<RigBrain> brainScratch = [];
    private int activations;

    internal static RigSystem For(World world) =>
        Systems.GetValue(world, static w =>
        {
            var system = new RigSystem();
            w.AddSystem(FrameStage.CameraRigs, system);
            return system;
        });

    internal IReadOnlyList<RigCamera> Rigs => rigs;

    internal int NextActivation() => ++activations;

    internal void Add(RigCamera rig)
    {
        if (!rigs.Contains(rig)) rigs.Add(rig);
    }

    internal void Remove(RigCamera rig) => rigs.Remove(rig);

    internal void Add(RigBrain brain)
    {
        if (!brains.Contains(brain)) brains.Add(brain);
    }

    internal void Remove(RigBrain brain) => brains.Remove(brain);

    public void RunFrameStage(World world)
    {
        var time = world.Time;
        // Walk copies: an extension or a brain may enable or disable rigs while they run.
        rigScratch.Clear();
        rigScratch.AddRange(rigs);
        foreach (var rig in rigScratch)
        {
            if (!EngineObject.IsAlive(rig) || !rig.IsActiveAndEnabled) continue;
            try { rig.UpdateRig(rig.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { Log.Exception(e, $"The rig camera \"{rig.Name}\" failed to update"); }
        }
        brainScratch.Clear();
        brainScratch.AddRange(brains);
        foreach (var brain in brainScratch)
        {
            if (!EngineObject.IsAlive(brain) || !brain.IsActiveAndEnabled) continue;
            try { brain.UpdateBrain(brain.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime, rigs); }
            catch (Exception e) { Log.Exception(e, $"The rig brain \"{brain.Name}\" failed to update"); }
        }
    }
}
