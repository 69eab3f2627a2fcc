namespace Tidewharf.Platform.Physics;

/// <summary>
/// A behaviour on a trigger volume's scene object receives this when another trigger volume stops touching that
/// volume, also because one of the two was disabled, deactivated or destroyed (then <paramref name="other"/> may be
/// destroyed: test it with the engine's null test). Runs on the main thread in the physics stage.
/// </summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(TriggerVolume other);
}
