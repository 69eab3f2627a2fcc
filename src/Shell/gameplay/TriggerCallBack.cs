using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The callback types of the body relay (<see cref="BodyCollision"/>).</summary>
public static class TriggerCallBack
{
    /// <summary>Another trigger volume started touching the relay's volume.</summary>
    public delegate void TriggerEnter(TriggerVolume other);

    /// <summary>Another trigger volume stopped touching the relay's volume.</summary>
    public delegate void TriggerExit(TriggerVolume other);
}
