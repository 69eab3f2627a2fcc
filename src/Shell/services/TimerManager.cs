using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Services;

/// <summary>
/// Runs the script's named countdown timers, one per run on the launch controller's scene object. The first one
/// created becomes <see cref="Instance"/>; a later one destroys its own whole scene object. This build has only that
/// rule; the timers themselves are not in it yet.
/// </summary>
public sealed class TimerManager : Behaviour
{
    public static TimerManager? Instance;

    public override void OnCreate()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }
}
