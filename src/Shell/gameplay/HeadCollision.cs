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
/// The two pending resumes are timers of this relay, checked every frame; with hundreds of cars queueing they come
/// and go every frame, and as timers they cost no allocation. They wait while the relay is disabled.
/// </summary>
public sealed class HeadCollision : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public const string CarBodyTag = "CarBody";
    public const string ForcedMoveMessage = "强制移动";
    public const float ResumeDelay = 0.2f;
    public const float ForceDelay = 1.5f;

    private const double None = double.PositiveInfinity;

    public MsplineMove? msplineMove;

    // Game times at which the pending resumes are due; infinity when none is pending.
    private double resumeAt = None;
    private double forceAt = None;

    /// <summary>True while the delayed resume after a car body left is pending.</summary>
    public bool ResumePending => resumeAt != None;

    /// <summary>True while the forced resume of a car in a station is pending.</summary>
    public bool ForcePending => forceAt != None;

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
        resumeAt = None;
        // A forced resume still pending from an earlier contact keeps its time.
        if (car.isIn && forceAt == None) forceAt = Now + ForceDelay;
    }

    public void OnTriggerExit(TriggerVolume other)
    {
        var car = msplineMove;
        if (!other.CompareTag(CarBodyTag) || !IsAlive(car)) return;
        var front = other.GetComponentInParent<MsplineMove>();
        if (ReferenceEquals(front, car)) return;
        forceAt = None;
        resumeAt = Now + ResumeDelay;
        front?.hitMs?.Remove(car!);
    }

    /// <summary>Ends the push mode of a car inside a station: clears its flag, switches its head trigger on again and cancels a pending forced move.</summary>
    public void StopForce()
    {
        LiveReceiver.Check(this, nameof(StopForce));
        msplineMove ??= GetComponentInParent<MsplineMove>();
        if (IsAlive(msplineMove))
        {
            msplineMove!.isIn = false;
            if (IsAlive(msplineMove.carHeadCollider)) msplineMove.carHeadCollider!.Enabled = true;
        }
        forceAt = None;
    }

    public override void OnTick()
    {
        if (resumeAt == None && forceAt == None) return;
        var now = Now;
        if (now >= resumeAt)
        {
            resumeAt = None;
            if (IsAlive(msplineMove)) msplineMove!.Resume();
        }
        if (now >= forceAt)
        {
            forceAt = None;
            var own = GetComponent<BoxTrigger>();
            if (own is not null) own.Enabled = false;
            if (IsAlive(msplineMove)) msplineMove!.Resume();
            Log.Error(ForcedMoveMessage);
        }
    }

    private static double Now => World.Current.Time.ElapsedTime;
}
