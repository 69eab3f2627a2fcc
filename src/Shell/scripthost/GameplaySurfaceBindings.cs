using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The gameplay part of the bound host surface: the guide mask's two <c>Guide</c> forms, <c>ResetMask</c> and
/// <c>isRaycast</c>; the camera controller's <c>Init</c> and its fields <c>canMove</c>, <c>m_camera</c> and
/// <c>Speed</c>; the raw gesture source's <c>Init</c>; the mouse position; and the scene object's add- and
/// get-component methods for these component types. An operation called on a destroyed one of these components
/// raises a null-reference error into the script; their fields stay readable and writable.
/// </summary>
internal static class GameplaySurfaceBindings
{
    private static readonly Type[] ComponentTypes = [typeof(GuideController), typeof(MainCameraController), typeof(MouseController)];

    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(GuideController))
            .Method(nameof(GuideController.Guide), typeof(Canvas), typeof(RectTransform), typeof(GuideType), typeof(TranslateType), typeof(float))
            .Method(nameof(GuideController.Guide), typeof(Canvas), typeof(RectTransform), typeof(GuideType), typeof(float), typeof(float), typeof(TranslateType), typeof(float))
            .Method(nameof(GuideController.ResetMask))
            .Fields(nameof(GuideController.isRaycast));
        bindings.For(typeof(MainCameraController))
            .Method(nameof(MainCameraController.Init), typeof(MainCameraController.TouchBegin), typeof(MainCameraController.TouchEnd),
                typeof(MainCameraController.TouchMoveCallBack), typeof(MainCameraController.Move), typeof(MainCameraController.ScaleCallBack))
            .Fields(nameof(MainCameraController.canMove), nameof(MainCameraController.m_camera), nameof(MainCameraController.Speed));
        bindings.For(typeof(PlatformController))
            .Method(nameof(PlatformController.Init), typeof(TouchCallback.Begin), typeof(TouchCallback.Move), typeof(TouchCallback.Scale),
                typeof(TouchCallback.Update), typeof(TouchCallback.End));
        bindings.For(typeof(MouseController)).Method(nameof(MouseController.GetMousePos));
        var sceneObject = bindings.For(typeof(SceneObject));
        foreach (var type in ComponentTypes)
        {
            sceneObject.GenericMethod(nameof(SceneObject.AddComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponents), [type]);
        }
    }
}
