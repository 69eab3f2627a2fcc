using System.Collections;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The head relay on a car's head trigger: the car-following rule. When another car's body (a volume tagged
/// "CarBody") enters the head trigger, this car queues behind that car and stops, unless that car is already queued
/// behind this one (the car touched first keeps the right of way). When a car body leaves, this car drives on 0.2
/// seconds of game time later. A car inside a station (<see cref="MsplineMove.isIn"/>) that is stopped drives on by
/// force after 1.5 seconds with its head trigger switched off, until <see cref="StopForce"/> or the end of its road.
/// The car's own body is not a car in its way: a head trigger that touches it (when the car turns) is ignored.
/// </summary>
public sealed class HeadCollision : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public const string CarBodyTag = "CarBody";
    public const string ForcedMoveMessage = "强制移动";
    public const float ResumeDelay = 0.2f;
    public const float ForceDelay = 1.5f;

    private static readonly WaitSeconds ResumeWait = new(ResumeDelay);
    private static readonly WaitSeconds ForceWait = new(ForceDelay);

    public MsplineMove? msplineMove;
    public FrameTask? resumeTask;
    public FrameTask? forceTask;

    public override void OnCreate() => msplineMove = GetComponentInParent<MsplineMove>();

    public void OnTriggerEnter(TriggerVolume other)
    {
        var car = msplineMove;
        if (!other.CompareTag(CarBodyTag) || !IsAlive(car)) return;
        var front = other.GetComponentInParent<MsplineMove>();
        if (ReferenceEquals(front, car)) return;
        front?.hitMs?.Add(car!);
        if (front is not null && car!.hitMs is { Count: > 0 } behind && behind.Contains(front)) return;
        car!.Pause();
        StopTask(ref resumeTask);
        if (car.isIn) forceTask = StartFrameTask(ForcedResume());
    }

    public void OnTriggerExit(TriggerVolume other)
    {
        var car = msplineMove;
        if (!other.CompareTag(CarBodyTag) || !IsAlive(car)) return;
        var front = other.GetComponentInParent<MsplineMove>();
        if (ReferenceEquals(front, car)) return;
        StopTask(ref forceTask);
        StopTask(ref resumeTask);
        resumeTask = StartFrameTask(DelayedResume());
        front?.hitMs?.Remove(car!);
    }

    /// <summary>Ends the push mode of a car inside a station: clears its flag, switches its head trigger on again and cancels a pending forced move.</summary>
    public void StopForce()
    {
        msplineMove ??= GetComponentInParent<MsplineMove>();
        if (IsAlive(msplineMove))
        {
            msplineMove!.isIn = false;
            if (IsAlive(msplineMove.carHeadCollider)) msplineMove.carHeadCollider!.Enabled = true;
        }
        StopTask(ref forceTask);
    }

    private void StopTask(ref FrameTask? task)
    {
        if (task is not null) StopFrameTask(task);
        task = null;
    }

    private IEnumerator DelayedResume()
    {
        yield return ResumeWait;
        resumeTask = null;
        if (IsAlive(msplineMove)) msplineMove!.Resume();
    }

    private IEnumerator ForcedResume()
    {
        yield return ForceWait;
        forceTask = null;
        var own = GetComponent<BoxTrigger>();
        if (own is not null) own.Enabled = false;
        if (IsAlive(msplineMove)) msplineMove!.Resume();
        Log.Error(ForcedMoveMessage);
    }
}
