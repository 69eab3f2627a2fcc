using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The script's ready-made animations, one per run on the launch controller's scene object. The first one created
/// (while no living one is recorded) becomes <see cref="Instance"/>; a later one is left alone. This build has only
/// that rule; the presets are not in it yet.
/// </summary>
public sealed class TweenCtrl : Behaviour
{
    public static TweenCtrl? Instance;

    public override void OnCreate()
    {
        if (!IsAlive(Instance)) Instance = this;
    }
}
