using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Navigation;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Moves a worker by code and feeds its animation controller "Speed" and "Direction", whatever moves it: a straight
/// move (<see cref="MoveTo"/>), a walk through a list of points (<see cref="BezierMove"/>), a road mover on the same
/// object, or a navigation agent. Both moves step in the tick, the straight move first; both can run at once. The
/// animation step takes the root motion over, so the walk clips never move the worker. A walk is timed, not measured:
/// each segment lasts its length ÷ speed and the worker lands on its point up to rounding.
/// <para>
/// Bad input is refused with a warning and nothing moves: a target or point that is not a finite number, a speed
/// that is negative or not a number. A callback that throws is logged; the move has ended before it is called.
/// </para>
/// </summary>
public sealed partial class WorkerMoveAnimCtrl : Behaviour, IAnimationStepHandler
{
    private const float Arrived = 0.01f;
    private const float DirectionDamping = 0.15f;
    private const string SpeedParameter = "Speed";
    private const string DirectionParameter = "Direction";

    private NavigationAgent? nAgent;
    private AnimationController? animator;
    private float lastRotY;
    private bool isMove;
    private bool isStart;
    private float moveSpeed;
    private float rotatespeed;
    private Vector3 targetPos;
    private Action? moveCall;
    private readonly List<Vector3> nowRoads = [];
    private bool isRevert;
    private int nextStep;
    private bool isBezierMove;
    private float totalTime;
    private float nowTime;
    private float bezierSpeed = 5f;
    private Vector3 forward;
    private Action? bezierCall;

    /// <summary>A straight move is running.</summary>
    internal bool IsMoving => isMove;

    /// <summary>A walk segment is running.</summary>
    internal bool IsWalking => isBezierMove;

    public override void OnCreate() => animator = GetComponent<AnimationController>();

    public override void OnStart()
    {
        FindRoadMover();
        if (!HasRoadMover) nAgent = GetComponent<NavigationAgent>();
        rotatespeed = 4f;
        isStart = true;
    }

    /// <summary>Starts a straight move to <paramref name="targetpos"/>, replacing a running one without calling its callback.</summary>
    public void MoveTo(Vector3 targetpos, Action call, float movespeed = 2f)
    {
        CheckAlive(nameof(MoveTo));
        if (!IsFinite(targetpos) || !(movespeed >= 0f) || float.IsPositiveInfinity(movespeed))
        {
            Log.Warning($"WorkerMoveAnimCtrl on \"{Name}\": MoveTo({Show(targetpos)}, speed {movespeed}) refused: the target must be a finite point and the speed a finite number not below 0.");
            return;
        }
        targetPos = targetpos;
        moveCall = call;
        isMove = true;
        moveSpeed = movespeed;
        rotatespeed = movespeed * 8f * 0.5f;
    }

    /// <summary>Ends the straight move where the worker stands; its callback is not called.</summary>
    public void StopMove()
    {
        CheckAlive(nameof(StopMove));
        isMove = false;
        moveSpeed = 0f;
    }

    /// <summary>
    /// Walks through <paramref name="roads"/> at <paramref name="speed"/> units per second, from the first point (the
    /// last with <paramref name="revert"/>) where it places the worker at once, and calls <paramref name="call"/> after
    /// the last one. The first segment starts after <paramref name="delay"/> seconds of game time. With fewer than two
    /// points nothing moves and the callback is never called.
    /// </summary>
    public void BezierMove(List<Vector3> roads, Action call, float speed = 5f, bool revert = false, float delay = 0f)
    {
        CheckAlive(nameof(BezierMove));
        isBezierMove = false;
        if (!(speed >= 0f) || float.IsPositiveInfinity(speed) || roads is not null && !AllFinite(roads))
        {
            Log.Warning($"WorkerMoveAnimCtrl on \"{Name}\": BezierMove refused (speed {speed}): every point must be finite and the speed a finite number not below 0.");
            return;
        }
        nowRoads.Clear();
        if (roads is not null) nowRoads.AddRange(roads);
        bezierSpeed = speed;
        bezierCall = call;
        if (nowRoads.Count < 2) return;
        isRevert = revert;
        Transform.Position = revert ? nowRoads[^1] : nowRoads[0];
        nextStep = revert ? nowRoads.Count - 2 : 1;
        if (delay > 0f) Invoke(nameof(WalkToNext), delay);
        else WalkToNext();
    }

    /// <summary>Ends the walk where the worker stands; its callback is not called and a pending delayed start still comes.</summary>
    public void StopBezierMove()
    {
        CheckAlive(nameof(StopBezierMove));
        isBezierMove = false;
        bezierSpeed = 0f;
    }

    public override void OnTick()
    {
        var dt = Time.DeltaTime;
        if (isMove) StraightStep(dt);
        if (isBezierMove) WalkStep(dt);
    }

    public void OnAnimationStep(AnimationController controller)
    {
        if (!isStart) return;
        var target = animator is not null && IsAlive(animator) ? animator : controller;
        float s, d;
        if (isMove) (s, d) = (moveSpeed, 0f);
        else if (isBezierMove) (s, d) = (bezierSpeed, 0f);
        else if (HasRoadMover)
        {
            s = RoadMoverSpeed();
            var heading = Transform.EulerAngles.Y;
            d = (heading - lastRotY) * 10f;
            lastRotY = heading;
        }
        else if (nAgent is not null && IsAlive(nAgent))
        {
            s = nAgent.Velocity.Length();
            var local = Transform.InverseTransformDirection(nAgent.DesiredVelocity);
            d = MathF.Atan2(local.X, local.Z) * 180f / 3.14159f;
        }
        else
        {
            target.Speed = 1f;
            SetParameters(target, 0f, 0f);
            return;
        }
        if (s > 2f || s == 0f) target.Speed = 1f;
        else if (s > 0f) target.Speed = s / 1.2f;
        SetParameters(target, s, d);
    }

    private static void SetParameters(AnimationController target, float s, float d)
    {
        target.SetFloat(SpeedParameter, s);
        target.SetFloat(DirectionParameter, d, DirectionDamping, Time.DeltaTime);
    }

    private void StraightStep(float dt)
    {
        if (Vector3.Distance(Transform.Position, targetPos) <= Arrived)
        {
            EndMove();
            return;
        }
        Transform.Position = VectorMath.MoveTowards(Transform.Position, targetPos, dt * moveSpeed);
        var offset = targetPos - Transform.Position;
        if (offset != Vector3.Zero) Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(offset), dt * rotatespeed);
        if (Vector3.Distance(Transform.Position, targetPos) <= Arrived) EndMove();
    }

    private void EndMove()
    {
        isMove = false;
        moveSpeed = 0f;
        Call(moveCall, "arrival");
    }

    /// <summary>Starts the segment to the next point that is not where the worker stands, or ends the walk; also run by name after a delay.</summary>
    private void WalkToNext()
    {
        while (true)
        {
            if (nextStep < 0 || nextStep >= nowRoads.Count)
            {
                isBezierMove = false;
                Call(bezierCall, "walk's end");
                return;
            }
            var offset = nowRoads[nextStep] - Transform.Position;
            var length = offset.Length();
            if (length <= 0f)
            {
                nextStep += isRevert ? -1 : 1;
                continue;
            }
            nowTime = 0f;
            totalTime = length / bezierSpeed;
            forward = offset / length;
            isBezierMove = true;
            return;
        }
    }

    private void WalkStep(float dt)
    {
        nowTime += dt;
        var step = nowTime >= totalTime ? dt - (nowTime - totalTime) : dt;
        Transform.Translate(forward * bezierSpeed * step, Space.World);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(forward), 2f * bezierSpeed * dt);
        if (totalTime <= nowTime)
        {
            nextStep += isRevert ? -1 : 1;
            WalkToNext();
        }
    }

    private void Call(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"WorkerMoveAnimCtrl on \"{Name}\": the {what} callback threw"); }
    }

    private void CheckAlive(string member) => LiveReceiver.Check(this, member);

    private static bool AllFinite(List<Vector3> points)
    {
        foreach (var p in points)
        {
            if (!IsFinite(p)) return false;
        }
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Show(Vector3 v) => $"({v.X}, {v.Y}, {v.Z})";
}
