using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Road;

/// <summary>
/// One worker of a station: stands at its post, walks a Bézier curve to its spot beside the car when one stops,
/// stays there while the car is worked on, and walks the same curve back. The walk (and the walk animation's
/// "Speed" and "Direction") is the worker mover's; the curve is sampled once, so a walk allocates nothing.
/// </summary>
internal sealed class StationWorker
{
    private enum State
    {
        AtPost,
        GoingOut,
        AtCar,
        GoingBack,
    }

    private readonly List<Vector3> path;
    private readonly Action arrived;
    private readonly Action back;
    private readonly Vector3 faceCar;
    private readonly Vector3 faceRoad;
    private State state;
    private bool returnWhenThere;
    private bool goOutWhenBack;

    public StationWorker(SceneObject body, Vector3 post, Vector3 spot, Vector3 bend)
    {
        Body = body;
        Mover = body.GetComponent<WorkerMoveAnimCtrl>() ?? throw new InvalidOperationException("The worker template has no worker mover.");
        path = new List<Vector3>(21) { post };
        path.AddRange(BezierUtil.Bezier2Path(post, bend, spot));
        arrived = OnArrived;
        back = OnBack;
        faceRoad = spot - post;
        faceRoad.Y = 0f;
        faceCar = faceRoad;
        body.Transform.Position = post;
        body.Transform.Rotation = Rotation.LookRotation(faceRoad);
    }

    public SceneObject Body { get; }

    public WorkerMoveAnimCtrl Mover { get; }

    public float Speed { get; set; } = 2.4f;

    /// <summary>A car stopped at the station: walk out, now or once back at the post.</summary>
    public void CarArrived(float delay)
    {
        switch (state)
        {
            case State.AtPost:
                state = State.GoingOut;
                returnWhenThere = false;
                Mover.BezierMove(path, arrived, Speed, false, delay);
                break;
            case State.GoingBack:
                goOutWhenBack = true;
                break;
            case State.GoingOut:
                returnWhenThere = false;
                break;
        }
    }

    /// <summary>The car is done: walk back, now or once at the car.</summary>
    public void CarLeft()
    {
        switch (state)
        {
            case State.AtCar:
                state = State.GoingBack;
                Mover.BezierMove(path, back, Speed, true, 0f);
                break;
            case State.GoingOut:
                returnWhenThere = true;
                break;
            case State.GoingBack:
                goOutWhenBack = false;
                break;
        }
    }

    /// <summary>Puts the worker back on its post at once (the station closed, or the world is reset).</summary>
    public void Reset()
    {
        Mover.StopBezierMove();
        state = State.AtPost;
        returnWhenThere = false;
        goOutWhenBack = false;
        Body.Transform.Position = path[0];
        Body.Transform.Rotation = Rotation.LookRotation(faceRoad);
    }

    private void OnArrived()
    {
        Body.Transform.Rotation = Rotation.LookRotation(faceCar);
        if (returnWhenThere)
        {
            state = State.AtCar;
            CarLeft();
            return;
        }
        state = State.AtCar;
    }

    private void OnBack()
    {
        state = State.AtPost;
        Body.Transform.Rotation = Rotation.LookRotation(faceRoad);
        if (goOutWhenBack)
        {
            goOutWhenBack = false;
            CarArrived(0f);
        }
    }
}
