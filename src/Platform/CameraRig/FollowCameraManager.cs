using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.CameraRig;

/// <summary>
/// An example of driving the rig from game code: <see cref="StartFollowing"/> points a rig camera (<see cref="Rig"/>,
/// or the one on this scene object) at a transform, following and looking at it, and raises its priority to
/// <see cref="FollowPriority"/> so the brain blends to it; <see cref="StopFollowing"/> clears the targets and gives
/// back the priority it had, so the brain blends back to whichever rig was live before. Both raise a null-reference
/// error once the manager is destroyed, as a call on a missing one does, instead of driving a rig from outside the world.
/// </summary>
public sealed class FollowCameraManager : Behaviour
{
    private int? previousPriority;

    public RigCamera? Rig { get; set; }

    public int FollowPriority { get; set; } = 100;

    public Transform? Following => IsAlive(Rig) && previousPriority is not null ? Rig!.Follow : null;

    public void StartFollowing(Transform? target)
    {
        CheckAlive(nameof(StartFollowing));
        if (!IsAlive(target))
        {
            Log.Warning($"{nameof(FollowCameraManager)}.{nameof(StartFollowing)}: the target is missing or destroyed; nothing changes.");
            return;
        }
        var rig = FindRig();
        if (rig is null) return;
        previousPriority ??= rig.Priority;
        rig.Follow = target;
        rig.LookAt = target;
        rig.Priority = FollowPriority;
    }

    public void StopFollowing()
    {
        CheckAlive(nameof(StopFollowing));
        var rig = FindRig();
        if (rig is null || previousPriority is not int priority) return;
        rig.Follow = null;
        rig.LookAt = null;
        rig.Priority = priority;
        previousPriority = null;
    }

    private void CheckAlive(string member)
    {
        if (IsDestroyed) throw new NullReferenceException($"{nameof(FollowCameraManager)}.{member} was called on a destroyed manager (\"{Name}\").");
    }

    private RigCamera? FindRig()
    {
        if (!IsAlive(Rig)) Rig = GetComponent<RigCamera>();
        if (Rig is null) Log.Warning($"{nameof(FollowCameraManager)} on \"{Name}\" has no rig camera to drive.");
        return Rig;
    }
}
