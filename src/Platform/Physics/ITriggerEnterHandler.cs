namespace Tidewharf.Platform.Physics;

/// <summary>
/// A behaviour on a trigger volume's scene object receives this when another trigger volume starts touching that
/// volume. Runs on the main thread in the physics stage, after the frame's pass (see <see cref="PhysicsWorld"/>).
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(TriggerVolume other);
}
