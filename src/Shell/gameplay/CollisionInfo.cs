using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>A contact as the script records it: the scene object and the volume it touched. The script fills and reads it.</summary>
public sealed class CollisionInfo
{
    public SceneObject? sceneObject;
    public PhysicsVolume? collision;
}
