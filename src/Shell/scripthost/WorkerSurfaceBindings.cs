using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The worker part of the bound host surface: the worker mover's straight move, its stop and its walk through a
/// point list, the Bézier sampling that makes such lists, and the scene object's add- and get-component methods for
/// the worker mover. An operation called on a destroyed worker mover raises a null-reference error into the script.
/// </summary>
internal static class WorkerSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(WorkerMoveAnimCtrl))
            .Method(nameof(WorkerMoveAnimCtrl.MoveTo), typeof(Vector3), typeof(Action), typeof(float))
            .Method(nameof(WorkerMoveAnimCtrl.StopMove))
            .Method(nameof(WorkerMoveAnimCtrl.BezierMove), typeof(List<Vector3>), typeof(Action), typeof(float), typeof(bool), typeof(float));
        bindings.For(typeof(BezierUtil)).Method(nameof(BezierUtil.Bezier2Path), typeof(Vector3), typeof(Vector3), typeof(Vector3));
        bindings.For(typeof(SceneObject))
            .GenericMethod(nameof(SceneObject.AddComponent), [typeof(WorkerMoveAnimCtrl)])
            .GenericMethod(nameof(SceneObject.GetComponent), [typeof(WorkerMoveAnimCtrl)])
            .GenericMethod(nameof(SceneObject.GetComponents), [typeof(WorkerMoveAnimCtrl)]);
    }
}
