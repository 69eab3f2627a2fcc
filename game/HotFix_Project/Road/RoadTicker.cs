using Tidewharf.Platform.Core;

namespace HotFix_Project.Road;

/// <summary>
/// The road world's frame step, a script component on the world's root: it steps traffic, stations and camera
/// once per frame. Script components are made without their constructors, so the world is handed in after adding it.
/// </summary>
public sealed class RoadTicker : Behaviour
{
    internal RoadWorld? Owner;

    public override void OnTick()
    {
        Owner?.Tick(Time.DeltaTime);
    }
}
