using Tidewharf.Platform.CameraRig;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The camera rig part of the bound host surface: the follow-camera manager's <c>StartFollowing</c> and
/// <c>StopFollowing</c>, and the scene object's add- and get-component methods for it. Either call on a destroyed
/// manager raises a null-reference error into the script; a missing or destroyed target is logged and changes nothing.
/// </summary>
internal static class CameraRigSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(FollowCameraManager))
            .Method(nameof(FollowCameraManager.StartFollowing), typeof(Transform))
            .Method(nameof(FollowCameraManager.StopFollowing));
        bindings.For(typeof(SceneObject))
            .GenericMethod(nameof(SceneObject.AddComponent), [typeof(FollowCameraManager)])
            .GenericMethod(nameof(SceneObject.GetComponent), [typeof(FollowCameraManager)])
            .GenericMethod(nameof(SceneObject.GetComponents), [typeof(FollowCameraManager)]);
    }
}
