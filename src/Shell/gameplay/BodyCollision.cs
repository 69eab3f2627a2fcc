using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The body relay: hands the trigger volumes that start and stop touching this scene object's volume to the script's
/// callbacks. A callback that throws is logged; the physics stage goes on.
/// </summary>
public sealed class BodyCollision : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    private MsplineMove? mspline;
    private TriggerCallBack.TriggerEnter? triggerEnter;
    private TriggerCallBack.TriggerExit? triggerExit;

    /// <summary>The road mover on this scene object or a parent, found when the relay was created.</summary>
    public MsplineMove? Mover => mspline;

    public override void OnCreate() => mspline = GetComponentInParent<MsplineMove>();

    /// <summary>Stores the two callbacks; either may be null.</summary>
    public void Init(TriggerCallBack.TriggerEnter triggerEnter, TriggerCallBack.TriggerExit triggerExit)
    {
        LiveReceiver.Check(this, nameof(Init));
        this.triggerEnter = triggerEnter;
        this.triggerExit = triggerExit;
    }

    public void OnTriggerEnter(TriggerVolume other)
    {
        if (triggerEnter is null) return;
        try { triggerEnter(other); }
        catch (Exception e) { Log.Exception(e, $"{Name}: the enter callback of a BodyCollision threw"); }
    }

    public void OnTriggerExit(TriggerVolume other)
    {
        if (triggerExit is null) return;
        try { triggerExit(other); }
        catch (Exception e) { Log.Exception(e, $"{Name}: the exit callback of a BodyCollision threw"); }
    }
}
