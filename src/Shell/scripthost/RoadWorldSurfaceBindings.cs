using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;
using Timer = Tidewharf.Shell.Services.Timer;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The road world part of the bound host surface, what the sample game's service road needs beyond the road, worker
/// and camera parts: a mesh renderer's tint and the colour value (made from components and read back; its alpha and
/// the HTML colour parse are bound by the interface part), the renderers of a model's children, the list of cars queued behind a road mover, the worker
/// mover's walk stop, a timer's duration, time left and count (so a timer is armed again instead of made anew), and the camera controller's interface test, which the wheel zoom asks as the pinch zoom does.
/// </summary>
internal static class RoadWorldSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(MeshRenderer)).Properties(nameof(MeshRenderer.Color));
        bindings.For(typeof(Color))
            .Constructor(typeof(float), typeof(float), typeof(float), typeof(float))
            .Getters(nameof(Color.R), nameof(Color.G), nameof(Color.B));
        bindings.For(typeof(SceneObject)).GenericMethod(nameof(SceneObject.GetComponentsInChildren), [typeof(MeshRenderer)], typeof(bool));
        bindings.For(typeof(MsplineMove)).Fields(nameof(MsplineMove.hitMs));
        bindings.For(typeof(MainCameraController)).Method(nameof(MainCameraController.IsPointerOverUIObject));
        bindings.For(typeof(Timer)).Fields(nameof(Timer.Duration), nameof(Timer.LeftTime), nameof(Timer.count));
        bindings.For(typeof(WorkerMoveAnimCtrl)).Method(nameof(WorkerMoveAnimCtrl.StopBezierMove));
    }
}
