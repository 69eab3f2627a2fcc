namespace Tidewharf.Shell.Gameplay;

/// <summary>The road-mover mode: a car-style road mover on the worker's own object carries it.</summary>
public sealed partial class WorkerMoveAnimCtrl
{
    // The road mover lands with the road movement; until then a worker has no road mode and falls through to the
    // navigation agent, as a worker without a road mover does.
    private bool HasRoadMover => false;

    private void FindRoadMover()
    {
    }

    private float RoadMoverSpeed() => 0f;
}
