using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The flat-world form of <see cref="CollisionInfo"/>. The platform has one physics world, whose volumes serve flat
/// scenes too (lying on the XY plane), so the contact is a volume of that world.
/// </summary>
public sealed class CollisionInfo2D
{
    public SceneObject? sceneObject;
    public PhysicsVolume? collision;
}
