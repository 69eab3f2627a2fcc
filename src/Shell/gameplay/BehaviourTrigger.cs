using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The per-frame relay: calls <see cref="UpdateTrigger"/> every frame while enabled. A callback that throws is logged; the frame goes on.</summary>
public sealed class BehaviourTrigger : Behaviour
{
    public Action? UpdateTrigger;

    /// <summary>Nothing to prepare: <see cref="UpdateTrigger"/> is assigned directly.</summary>
    public void Init()
    {
    }

    public override void OnTick()
    {
        if (UpdateTrigger is null) return;
        try { UpdateTrigger(); }
        catch (Exception e) { Log.Exception(e, $"{Name}: the frame callback of a BehaviourTrigger threw"); }
    }
}
