namespace Tidewharf.Shell.Gameplay;

/// <summary>The road-mover mode: a road mover on the worker's own object carries it.</summary>
public sealed partial class WorkerMoveAnimCtrl
{
    private MsplineMove? sMove;

    private bool HasRoadMover => sMove is not null && IsAlive(sMove);

    private void FindRoadMover() => sMove = GetComponent<MsplineMove>();

    /// <summary>The road mover's speed while its path tween exists and plays, else 0.</summary>
    private float RoadMoverSpeed() => sMove!.tween.IsActive && sMove.tween.IsPlaying ? sMove.speed : 0f;
}
