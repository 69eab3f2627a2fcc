using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Drives a car along the points of one <see cref="RoadData"/> at <see cref="speed"/>, the way a worker walks: each
/// segment is timed (its length ÷ the speed when it starts) and the car moves by the current speed each frame, so
/// <see cref="ChangeSpeed"/> takes effect in the next frame without changing the segment's time. At the road's end it
/// calls back, then enables its head trigger if it is disabled. <see cref="Pause"/> holds it and its wheels.
/// Its head trigger is the child "headTrigger"'s box volume, its wheel animation the controller under "CAR/Whell".
/// Roads with points that are not finite numbers, a start at a speed not above 0 and a speed change to a value that is
/// not a number are refused with a warning; a callback that throws is logged.
/// </summary>
public sealed class MoveNav : Behaviour
{
    public float speed = 2f;
    private RoadData[] roads = [];
    private Vector3[] now_road = [];
    private int next_step;
    private Vector3 forward;
    private bool is_walking;
    private bool is_pause;
    private float total_time, now_time;
    private bool is_revert;
    public bool isArriveWorkerOut, isIn;
    public List<MoveNav>? hitMs;
    public BoxTrigger? carHeadCollider;
    private Action? call;
    private AnimationController? animatior;

    /// <summary>A segment is running.</summary>
    internal bool IsWalking => is_walking;

    public override void OnCreate()
    {
        carHeadCollider = Transform.Find("headTrigger")?.SceneObject.GetComponent<BoxTrigger>();
        animatior = Transform.Find("CAR/Whell")?.SceneObject.GetComponent<AnimationController>();
    }

    /// <summary>Readies the car for a new visit: no cars recorded behind it, the script's flags cleared.</summary>
    public void Init()
    {
        if (hitMs is null) hitMs = [];
        else hitMs.Clear();
        isArriveWorkerOut = false;
        isIn = false;
    }

    /// <summary>
    /// Places the car on the road's first point (its last with <paramref name="revert"/>) and drives through the rest,
    /// the first segment after <paramref name="delay"/> seconds of game time; <paramref name="call"/> after the last.
    /// Fewer than two points: nothing moves and nothing is called.
    /// </summary>
    public void StartMove(RoadData road, Action call, bool revert = false, float delay = 0f)
    {
        is_walking = false;
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            Log.Warning($"MoveNav on \"{Name}\": cannot drive at speed {speed}; the road is refused.");
            return;
        }
        var points = road?.data ?? [];
        foreach (var p in points)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            Log.Warning($"MoveNav on \"{Name}\": a road point is not a finite number; the road is refused.");
            return;
        }
        roads = road is null ? [] : [road];
        now_road = [.. points];
        this.call = call;
        if (now_road.Length < 2) return;
        is_revert = revert;
        Transform.Position = revert ? now_road[^1] : now_road[0];
        next_step = revert ? now_road.Length - 2 : 1;
        if (delay > 0f) Invoke(nameof(WalkToNext), delay);
        else WalkToNext();
    }

    public void Pause()
    {
        is_pause = true;
        if (animatior is not null && IsAlive(animatior)) animatior.Speed = 0f;
    }

    public void Resume()
    {
        is_pause = false;
        if (animatior is not null && IsAlive(animatior)) animatior.Speed = speed;
    }

    /// <summary>Sets <see cref="speed"/>; the running segment keeps its time, the car covers more or less of the way in it.</summary>
    public void ChangeSpeed(float speed)
    {
        if (float.IsFinite(speed)) this.speed = speed;
        else Log.Warning($"MoveNav on \"{Name}\": ChangeSpeed({speed}) is not a finite speed; it keeps {this.speed}.");
    }

    public override void OnTick()
    {
        if (is_pause || !is_walking) return;
        var dt = Time.DeltaTime;
        now_time += dt;
        var step = now_time >= total_time ? dt - (now_time - total_time) : dt;
        Transform.Translate(forward * speed * step, Space.World);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(forward), 2f * step);
        if (total_time <= now_time)
        {
            next_step += is_revert ? -1 : 1;
            WalkToNext();
        }
    }

    /// <summary>Starts the segment to the next point the car is not on, or ends the road; also run by name after a delay.</summary>
    private void WalkToNext()
    {
        while (true)
        {
            if (next_step < 0 || next_step >= now_road.Length)
            {
                is_walking = false;
                if (call is not null)
                {
                    try { call(); }
                    catch (Exception e) { Log.Exception(e, $"MoveNav on \"{Name}\": the road's end callback threw"); }
                }
                if (carHeadCollider is not null && IsAlive(carHeadCollider) && !carHeadCollider.Enabled) carHeadCollider.Enabled = true;
                return;
            }
            var offset = now_road[next_step] - Transform.Position;
            var length = offset.Length();
            if (length <= 0f)
            {
                next_step += is_revert ? -1 : 1;
                continue;
            }
            now_time = 0f;
            total_time = length / speed;
            forward = offset / length;
            is_walking = true;
            return;
        }
    }
}
