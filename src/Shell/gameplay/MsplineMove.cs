using System.Collections;
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Moves its scene object along waypoint paths with one path tween. The script drives cars with
/// <see cref="CreateRoadPath"/> (the points of several roads in a row, a callback at the end) and <see cref="Pause"/>,
/// <see cref="Resume"/>, <see cref="Stop"/>, <see cref="ChangeSpeed"/>; single-path mode (<see cref="StartMove"/> on
/// <see cref="pathContainer"/>) adds loops, ping-pong, random order, per-waypoint events and reversing. It also holds
/// the state the car-following rule of <see cref="HeadCollision"/> works on (<see cref="hitMs"/>, <see cref="isIn"/>,
/// <see cref="carHeadCollider"/>) and keeps the wheel animation ("CAR/Wheel", state "Wheel_Rotation") in step with
/// the car: speed 0 while paused and after a road ends, <see cref="speed"/> after a resume or a speed change.
/// Building a new tween always kills the previous one first, without its callbacks. The script's operations on a
/// destroyed mover raise a null-reference error, as on a missing one. Main thread only.
/// </summary>
public sealed class MsplineMove : Behaviour
{
    public const string HeadTriggerName = "headTrigger";
    public const string WheelPath = "CAR/Wheel";
    public const string WheelState = "Wheel_Rotation";
    public const string NoPathWarning = " has no path! Please set Path Container.";

    public PathContainer? pathContainer;
    public bool moveToPath;
    public bool reverse;
    public int startPoint;
    public int currentPoint;
    public bool closeLoop;
    public bool local;
    public float lookAhead;
    public float sizeToAdd;
    public TimeValue timeValue = TimeValue.speed;

    /// <summary>Units per second (speed mode) or seconds for the whole path (time mode): the requested value.</summary>
    public float speed = 5f;

    public EaseCurve? animEaseType;
    public LoopType loopType = LoopType.none;

    /// <summary>The path points of the current path, in travel order.</summary>
    public Vector3[] waypoints = [];

    /// <summary>One event per waypoint of <see cref="pathContainer"/>, invoked when the car reaches it (single-path mode).</summary>
    public List<UIEvent> events = [];

    public PathType pathType = PathType.CatmullRom;
    public PathMode pathMode = PathMode.Full3D;
    public Ease easeType = Ease.Linear;
    public AxisConstraint lockPosition;
    public AxisConstraint lockRotation;

    /// <summary>The running path tween; the default (inert) handle when there is none.</summary>
    public Tween tween;

    public BoxTrigger? carHeadCollider;
    public bool isArriveWorkerOut;
    public bool isIn;

    /// <summary>Cars whose head trigger touches this car's body: the cars queued behind it. Made by <see cref="Init"/>.</summary>
    public List<MsplineMove>? hitMs;

    private static readonly Vector3 Backwards = -Vector3.UnitZ;

    private float originSpeed;
    private Vector3[] wpPos = [];
    private readonly List<Vector3> roadPoints = [];
    // The point arrays made so far, by length: a car that drives roads of a few lengths, one after the other, takes
    // them again instead of making new ones.
    private Vector3[]?[] waypointsBySize = [];
    private Vector3[]?[] wpPosBySize = [];
    private int[] rndArray = [];
    private RandomSource? rand;
    private AnimationController? animator;
    private FrameTask? resumeTask;
    private Action? roadEndAction;
    private readonly Action onRoadEnd;
    private readonly Action onPathEnd;
    private readonly Action<int> onWaypoint;
    private readonly Action<int> onMoveToPath;

    public MsplineMove()
    {
        onRoadEnd = RoadEnd;
        onPathEnd = PathEnd;
        onWaypoint = WaypointStep;
        onMoveToPath = MoveToPathStep;
    }

    /// <summary>The value of <see cref="speed"/> the current tween was built with.</summary>
    public float OriginSpeed => originSpeed;

    /// <summary>The points handed to the current tween (a copy).</summary>
    public Vector3[] TweenPoints => (Vector3[])wpPos.Clone();

    /// <summary>The wheel animation, if the car has one.</summary>
    public AnimationController? Animator => animator;

    public override void OnCreate()
    {
        rand = new RandomSource(World.Current.Random.Range(int.MinValue, int.MaxValue));
        carHeadCollider = Transform.Find(HeadTriggerName)?.SceneObject.GetComponent<BoxTrigger>();
    }

    public override void OnStart()
    {
        if (animator is null) FindWheels();
    }

    public override void OnDestroyed() => tween.Kill();

    /// <summary>Prepares the component for a new car: no waiting cars, flags cleared, the wheel animation found again.</summary>
    public void Init()
    {
        LiveReceiver.Check(this, nameof(Init));
        if (hitMs is null) hitMs = [];
        else hitMs.Clear();
        isArriveWorkerOut = false;
        isIn = false;
        FindWheels();
    }

    /// <summary>
    /// Drives through the path points of every road of <paramref name="pathGo"/> in list order (last point first with
    /// <paramref name="isReverse"/>), from where the car stands, and calls <paramref name="callAction"/> once at the end;
    /// with <paramref name="isBack"/> the car keeps its rear towards the direction of travel. A road that is missing or
    /// carries no path container is left out with a warning; with no points at all the car stops where it is.
    /// </summary>
    public void CreateRoadPath(List<SceneObject> pathGo, Action callAction, bool isReverse = false, bool isBack = false)
    {
        LiveReceiver.Check(this, nameof(CreateRoadPath));
        // The point list is kept between roads, so a car that drives road after road allocates nothing for it.
        var points = roadPoints;
        points.Clear();
        if (pathGo is null) Log.Warning($"{Name}: CreateRoadPath was given no list of roads.");
        else
        {
            for (var i = 0; i < pathGo.Count; i++)
            {
                var road = pathGo[i];
                var container = IsAlive(road) ? road.GetComponent<PathContainer>() : null;
                if (container is null)
                {
                    Log.Warning($"{Name}: road {i} of CreateRoadPath ({(IsAlive(road) ? "\"" + road.Name + "\"" : "missing or destroyed")}) has no path container; it is left out.");
                    continue;
                }
                container.AddPathPoints(points, local);
            }
        }
        if (points.Count == 0)
        {
            Log.Warning($"{Name}: CreateRoadPath found no path points on its roads; the car stays where it is.");
            Stop();
            return;
        }
        if (waypoints.Length != points.Count) waypoints = Sized(ref waypointsBySize, points.Count);
        points.CopyTo(waypoints);
        originSpeed = speed;
        var start = ClampStart();
        if (isReverse) Array.Reverse(waypoints);
        PreparePoints(isReverse ? waypoints.Length - 1 - start : start);
        Stop();
        roadEndAction = callAction;
        tween = StartTween(isBack ? Backwards : Vector3.UnitZ);
        ApplySettings();
        tween.OnComplete(onRoadEnd);
        if (!moveToPath && startPoint >= 1)
        {
            GoToWaypoint(startPoint);
            startPoint = 0;
        }
        animator?.Play(WheelState);
    }

    /// <summary>Pauses the tween and the wheels; with <paramref name="seconds"/> above 0 resumes by itself after that much game time.</summary>
    public void Pause(float seconds = 0f)
    {
        LiveReceiver.Check(this, nameof(Pause));
        CancelTimedResume();
        tween.Pause();
        if (seconds > 0f) resumeTask = StartFrameTask(TimedResume(seconds));
        if (animator is not null) animator.Speed = 0f;
    }

    public void Resume()
    {
        LiveReceiver.Check(this, nameof(Resume));
        CancelTimedResume();
        tween.Play();
        if (animator is not null) animator.Speed = speed;
    }

    /// <summary>Ends all movement: this component's frame tasks stop and the tween dies without its callbacks.</summary>
    public void Stop()
    {
        LiveReceiver.Check(this, nameof(Stop));
        StopAllFrameTasks();
        resumeTask = null;
        tween.Kill();
        tween = default;
    }

    /// <summary>Changes the speed (time mode: the seconds) of the running tween and the wheel animation's speed. A value that is not a number is refused with a warning.</summary>
    public void ChangeSpeed(float value)
    {
        LiveReceiver.Check(this, nameof(ChangeSpeed));
        if (!float.IsFinite(value))
        {
            Log.Warning($"{Name}: ChangeSpeed({value}) is not a finite speed; ignored.");
            return;
        }
        speed = value;
        if (tween.IsActive)
        {
            var scale = timeValue == TimeValue.speed ? value / originSpeed : originSpeed / value;
            if (float.IsFinite(scale) && scale >= 0f) tween.TimeScale = scale;
            else Log.Warning($"{Name}: ChangeSpeed({value}) from {originSpeed} gives no usable time scale; the tween keeps its pace.");
        }
        if (animator is not null) animator.Speed = speed;
    }

    /// <summary>Single-path mode: builds and starts a tween on <see cref="pathContainer"/>.</summary>
    public void StartMove()
    {
        if (!IsAlive(pathContainer))
        {
            Log.Warning(Name + NoPathWarning);
            return;
        }
        waypoints = pathContainer!.GetPathPoints(local);
        if (waypoints.Length == 0)
        {
            Log.Warning($"{Name}: the path \"{pathContainer.Name}\" has no points; nothing moves.");
            Stop();
            return;
        }
        originSpeed = speed;
        var start = ClampStart();
        if (reverse) Array.Reverse(waypoints);
        PreparePoints(reverse ? waypoints.Length - 1 - start : start);
        Stop();
        BuildTween();
    }

    public void SetPath(PathContainer newPath)
    {
        Stop();
        pathContainer = newPath;
        StartMove();
    }

    /// <summary>Jumps the tween to waypoint <paramref name="index"/> (counted the other way when reversed) and plays on.</summary>
    public void GoToWaypoint(int index)
    {
        if (!tween.IsActive) return;
        if (reverse) index = waypoints.Length - 1 - index;
        tween.ForceInit();
        tween.GoToWaypoint(index, andPlay: true);
    }

    /// <summary>Travels the current path the other way from the current waypoint, keeping the remaining time.</summary>
    public void Reverse()
    {
        reverse = !reverse;
        var remaining = tween.IsActive ? tween.Duration() - tween.Elapsed() : 0f;
        startPoint = waypoints.Length - 1 - currentPoint;
        StartMove();
        tween.ForceInit();
        tween.SetElapsed(remaining);
    }

    /// <summary>Stops and puts the object back on the container's first waypoint.</summary>
    public void ResetToStart()
    {
        Stop();
        currentPoint = 0;
        if (!IsAlive(pathContainer)) return;
        var first = pathContainer!.GetWaypoints();
        if (first.Length > 0) Transform.Position = first[0].Position + new Vector3(0f, sizeToAdd, 0f);
    }

    private void FindWheels() => animator = Transform.Find(WheelPath)?.SceneObject.GetComponent<AnimationController>();

    private static Vector3[] Sized(ref Vector3[]?[] made, int count)
    {
        const int Kept = 256;
        if (count == 0) return [];
        if (count > Kept) return new Vector3[count];
        if (made.Length <= count) Array.Resize(ref made, Math.Min(Kept + 1, Math.Max(count + 1, made.Length * 2)));
        return made[count] ??= new Vector3[count];
    }

    private int ClampStart()
    {
        startPoint = Math.Clamp(startPoint, 0, waypoints.Length - 1);
        return startPoint;
    }

    private void PreparePoints(int start)
    {
        if (!moveToPath) start = 0;
        start = Math.Clamp(start, 0, Math.Max(0, waypoints.Length - 1));
        var count = waypoints.Length - start;
        if (wpPos.Length != count) wpPos = Sized(ref wpPosBySize, count);
        for (var i = 0; i < count; i++)
        {
            var p = waypoints[start + i];
            wpPos[i] = new Vector3(p.X, p.Y + sizeToAdd, p.Z);
        }
        if (!IsAlive(pathContainer)) return;
        var wanted = pathContainer!.WaypointEventCount;
        while (events.Count < wanted) events.Add(new UIEvent());
    }

    private Tween StartTween(Vector3 forward)
    {
        var t = local
            ? Transform.TweenLocalPath(wpPos, originSpeed, pathType, pathMode, 10)
            : Transform.TweenPath(wpPos, originSpeed, pathType, pathMode, 10);
        t.SetClosed(closeLoop).SetLock(lockPosition, lockRotation).SetLookAt(lookAhead, forward);
        return t;
    }

    private void ApplySettings()
    {
        if (timeValue == TimeValue.speed) tween.SetSpeedBased();
        if (loopType == LoopType.yoyo) tween.SetLoops(-1, LoopMode.Yoyo);
        if (easeType != Ease.Unset) tween.SetEase(easeType);
        else tween.SetEase(animEaseType);
    }

    private void BuildTween()
    {
        tween.Kill();
        if (wpPos.Length == 0)
        {
            tween = default;
            return;
        }
        Action<int>? pointStep;
        if (moveToPath) pointStep = onMoveToPath;
        else
        {
            if (loopType == LoopType.random) Shuffle();
            var first = wpPos[0];
            Transform.Position = local && IsAlive(pathContainer) ? pathContainer!.Transform.TransformPoint(first) : first;
            pointStep = onWaypoint;
        }
        tween = StartTween(Vector3.UnitZ);
        ApplySettings();
        tween.OnWaypoint(pointStep);
        if (!moveToPath)
        {
            if (loopType == LoopType.yoyo) tween.OnStepComplete(onPathEnd);
            tween.OnComplete(onPathEnd);
        }
        if (!moveToPath && startPoint >= 1)
        {
            GoToWaypoint(startPoint);
            startPoint = 0;
        }
        if (originSpeed != speed) ChangeSpeed(speed);
    }

    private void RoadEnd()
    {
        tween = default;
        try { roadEndAction?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"{Name}: the road's end callback threw"); }
        if (carHeadCollider is not null && IsAlive(carHeadCollider) && !carHeadCollider.Enabled) carHeadCollider.Enabled = true;
        if (animator is not null) animator.Speed = 0f;
    }

    private void MoveToPathStep(int index)
    {
        if (index < 1) return;
        Stop();
        moveToPath = false;
        PreparePoints(0);
        BuildTween();
    }

    private void WaypointStep(int index)
    {
        if (!IsAlive(pathContainer)) return;
        var w = pathContainer!.GetWaypointIndex(index);
        if (w == -1) return;
        if (loopType != LoopType.yoyo)
        {
            if (reverse) w = waypoints.Length - 1 - w;
            if (loopType == LoopType.random && w >= 0 && w < rndArray.Length) w = rndArray[w];
        }
        currentPoint = w;
        if (events is null || w < 0 || w >= events.Count || events[w] is not { ListenerCount: > 0 } listeners) return;
        if (loopType == LoopType.random && rndArray.Length > 0 && w == rndArray[^1]) return;
        listeners.Invoke();
    }

    private void PathEnd()
    {
        switch (loopType)
        {
            case LoopType.loop:
                currentPoint = 0;
                BuildTween();
                break;
            case LoopType.pingPong:
                reverse = !reverse;
                Array.Reverse(waypoints);
                PreparePoints(0);
                BuildTween();
                break;
            case LoopType.random:
                // The shuffle is part of building the tween in random mode.
                BuildTween();
                break;
            case LoopType.yoyo:
                reverse = !reverse;
                break;
        }
    }

    private void Shuffle()
    {
        PreparePoints(0);
        var n = wpPos.Length;
        if (rndArray.Length != n) rndArray = new int[n];
        for (var i = 0; i < n; i++) rndArray[i] = i;
        rand ??= new RandomSource(World.Current.Random.Range(int.MinValue, int.MaxValue));
        while (n > 1)
        {
            var k = rand.Range(0, n);
            n--;
            (wpPos[n], wpPos[k]) = (wpPos[k], wpPos[n]);
            (rndArray[n], rndArray[k]) = (rndArray[k], rndArray[n]);
        }
        if (wpPos.Length == 0) return;
        var firstPoint = wpPos[0];
        var firstIndex = rndArray[0];
        for (var i = 0; i < rndArray.Length; i++)
        {
            if (rndArray[i] != currentPoint) continue;
            rndArray[i] = firstIndex;
            wpPos[0] = wpPos[i];
            wpPos[i] = firstPoint;
        }
        rndArray[0] = currentPoint;
    }

    private void CancelTimedResume()
    {
        if (resumeTask is not null) StopFrameTask(resumeTask);
        resumeTask = null;
    }

    private IEnumerator TimedResume(float seconds)
    {
        yield return new WaitSeconds(seconds);
        resumeTask = null;
        Resume();
    }
}
