using System.Numerics;
using Tidewharf.Platform.Core;

namespace HotFix_Project;

/// <summary>
/// A script component: turns the showroom car on its turntable. Script components are created without running
/// their constructors or field initialisers, so the speed is set by whoever adds it.
/// </summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond;

    /// <summary>Frames this component has ticked; the garage screen shows it as a sign of life.</summary>
    public int Ticks;

    public override void OnTick()
    {
        Ticks++;
        Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
    }
}
