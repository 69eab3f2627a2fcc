using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The roads part of the bound host surface: the road mover (<see cref="MsplineMove"/>), the head relay's forced
/// resume, the body and pointer relays' callbacks, and the scene object's add/get-component bindings of those component
/// types (a component's get-component is bound for every type with the engine part).
/// </summary>
internal static class RoadSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(MsplineMove))
            .Method(nameof(MsplineMove.Init))
            .Method(nameof(MsplineMove.ChangeSpeed), typeof(float))
            .Method(nameof(MsplineMove.CreateRoadPath), typeof(List<SceneObject>), typeof(Action), typeof(bool), typeof(bool))
            .Method(nameof(MsplineMove.Pause), typeof(float))
            .Method(nameof(MsplineMove.Resume))
            .Method(nameof(MsplineMove.Stop))
            .Fields(nameof(MsplineMove.isIn), nameof(MsplineMove.speed), nameof(MsplineMove.carHeadCollider), nameof(MsplineMove.isArriveWorkerOut));
        bindings.For(typeof(HeadCollision)).Method(nameof(HeadCollision.StopForce));
        bindings.For(typeof(BodyCollision)).Method(nameof(BodyCollision.Init), typeof(TriggerCallBack.TriggerEnter), typeof(TriggerCallBack.TriggerExit));
        bindings.For(typeof(HotfixPointerTrigger))
            .Method(nameof(HotfixPointerTrigger.Init), typeof(Pointer.PointerDown), typeof(Pointer.PointerUp))
            .Fields(nameof(HotfixPointerTrigger.pointerDown));
        var sceneObject = bindings.For(typeof(SceneObject));
        foreach (var type in new[] { typeof(HotfixPointerTrigger), typeof(MsplineMove), typeof(HeadCollision), typeof(BodyCollision) })
        {
            sceneObject.GenericMethod(nameof(SceneObject.AddComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponents), [type]);
        }
    }
}
