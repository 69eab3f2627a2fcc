namespace Tidewharf.Platform.Physics;

/// <summary>
/// A volume that raises <see cref="ITriggerEnterHandler.OnTriggerEnter"/> and
/// <see cref="ITriggerExitHandler.OnTriggerExit"/> on the behaviours of both scene objects when it starts or stops
/// touching another trigger volume (see <see cref="PhysicsWorld"/> for when they arrive).
/// </summary>
public abstract class TriggerVolume : PhysicsVolume
{
    internal override bool RaisesEvents => true;
}
