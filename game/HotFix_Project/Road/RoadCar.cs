using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Services;
using Timer = Tidewharf.Shell.Services.Timer;

namespace HotFix_Project.Road;

/// <summary>
/// One pooled car: drives with its road mover from station to station (only the open ones), queues behind the car
/// ahead through its head relay, waits at each station for the station's work time (a timer of the timer manager)
/// with its in-station flag set, and leaves by the exit, where it goes back to the pool. Its callbacks are made once,
/// so a car that is reused allocates none.
/// </summary>
internal sealed class RoadCar
{
    private const int Staying = int.MinValue;

    private readonly RoadWorld world;
    private readonly Action arrived;
    private readonly Action workDone;
    private readonly MeshRenderer[] paint;
    private readonly string timerName;
    private Timer? workTimer;
    private bool initialised;
    private int departFrom = Staying;

    public RoadCar(RoadWorld world, SceneObject body, int number)
    {
        this.world = world;
        Body = body;
        Number = number;
        Mover = body.GetComponent<MsplineMove>() ?? throw new InvalidOperationException("The car template has no road mover.");
        Head = Mover.carHeadCollider is { } head ? head.SceneObject.GetComponent<HeadCollision>() : null;
        timerName = "RoadWorld.car" + number + ".work";
        arrived = OnArrived;
        workDone = OnWorkDone;
        var painted = new List<MeshRenderer>();
        foreach (var renderer in body.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Name == "Paint") painted.Add(renderer);
        }
        paint = painted.ToArray();
    }

    public SceneObject Body { get; }

    public MsplineMove Mover { get; }

    public HeadCollision? Head { get; }

    public int Number { get; }

    public bool Active { get; private set; }

    /// <summary>The station the car is driving to (or stands at); <see cref="RoadWorld.ExitIndex"/> for the exit.</summary>
    public int Target { get; private set; }

    /// <summary>True while the car stands at a station being worked on.</summary>
    public bool Working { get; private set; }

    public Vector3 Position => Body.Transform.Position;

    /// <summary>Takes the car out of the pool at the road's start, facing along the road, in a new colour.</summary>
    public void Spawn(Vector3 at, Quaternion facing, Color colour)
    {
        Active = true;
        Working = false;
        Body.Transform.Position = at;
        Body.Transform.Rotation = facing;
        Repaint(colour);
        Body.SetActive(true);
        if (!initialised)
        {
            Mover.Init();
            initialised = true;
        }
        else
        {
            // What the mover's Init does, without looking up the wheels again: no cars behind, flags cleared.
            Mover.hitMs?.Clear();
            Mover.isIn = false;
            Mover.isArriveWorkerOut = false;
        }
        DriveOn(-1);
    }

    /// <summary>Back into the pool: out of sight, its timer dropped, its head trigger on again for the next trip.</summary>
    public void Park()
    {
        if (!Active) return;
        Active = false;
        if (Working && TimerManager.Instance is { } timers) timers.RemoveTimer(timerName);
        Working = false;
        departFrom = Staying;
        Mover.Stop();
        Head?.StopForce();
        Body.SetActive(false);
    }

    /// <summary>Starts the road the car was sent on since the last frame: never inside the mover's own road-end step, which stops the wheels after it.</summary>
    public void Step()
    {
        if (!Active || departFrom == Staying) return;
        var from = departFrom;
        departFrom = Staying;
        Target = world.NextOpenStation(from);
        Mover.CreateRoadPath(world.Route(from, Target), arrived, false, false);
        // A new road keeps the wheels' last speed (0 after a road's end): set them turning with the car again.
        Mover.ChangeSpeed(Mover.speed);
    }

    private void DriveOn(int from) => departFrom = from;

    private void Repaint(Color colour)
    {
        foreach (var renderer in paint) renderer.Color = colour;
    }

    private void OnArrived()
    {
        if (!Active) return;
        if (Target == RoadWorld.ExitIndex)
        {
            world.CarLeftRoad(this);
            return;
        }
        var station = world.Station(Target);
        // The station may have closed while the car was on its way: drive on past it.
        if (!world.StationOpen(Target))
        {
            DriveOn(Target);
            return;
        }
        Working = true;
        Mover.isIn = true;
        station.CarArrived();
        var seconds = world.WorkTime(Target);
        var timers = TimerManager.Instance;
        // No time (or not a number, from a damaged table): the car is served at once.
        if (timers is null || !(seconds > 0f) || float.IsPositiveInfinity(seconds))
        {
            OnWorkDone();
            return;
        }
        // One timer per car, armed again for every stop.
        if (workTimer is null) workTimer = new Timer(seconds, workDone, 1);
        workTimer.Duration = seconds;
        workTimer.LeftTime = seconds;
        workTimer.count = 1;
        timers.AddTimer(timerName, workTimer, 1);
    }

    private void OnWorkDone()
    {
        if (!Active || !Working) return;
        Working = false;
        var at = Target;
        var station = world.Station(at);
        // The work is over: the car leaves its station mode (head trigger on, no forced move pending) and drives on.
        Head?.StopForce();
        // The paint booth sends every car off in the booth's colour.
        if (station.Kind == StationKind.Paint) Repaint(world.PaintColour);
        station.CarLeft();
        DriveOn(at);
        world.CarFinished(station);
    }
}
