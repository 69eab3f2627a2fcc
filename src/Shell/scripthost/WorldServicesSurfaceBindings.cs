using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The world services part of the bound host surface: animation controllers (play a state, cross-fade, speed, the
/// clips), particle systems (play, emission), renderers' material, ray casts with a distance and a layer mask with
/// their hit point and transform, and layer masks from names. A volume's enabled flag is the behaviour's, bound with
/// the engine part. The script finds these components with get-component.
/// </summary>
internal static class WorldServicesSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(AnimationController))
            .Method(nameof(AnimationController.Play), typeof(string))
            .Method(nameof(AnimationController.CrossFade), typeof(string), typeof(float))
            .Properties(nameof(AnimationController.Speed))
            .Getters(nameof(AnimationController.AllClips));
        bindings.For(typeof(ParticleSystem))
            .Method(nameof(ParticleSystem.Play), typeof(bool))
            .Properties(nameof(ParticleSystem.EmissionEnabled));
        bindings.For(typeof(MeshRenderer)).Properties(nameof(MeshRenderer.Material));
        bindings.For(typeof(PhysicsQueries))
            .Method(nameof(PhysicsQueries.Raycast), typeof(Ray), typeof(RayHit).MakeByRefType(), typeof(float), typeof(int));
        bindings.For(typeof(RayHit)).Getters(nameof(RayHit.Point), nameof(RayHit.Transform));
        bindings.For(typeof(Layers)).Method(nameof(Layers.GetMask), typeof(string[]));
        var sceneObject = bindings.For(typeof(Platform.Core.SceneObject));
        foreach (var type in new[] { typeof(AnimationController), typeof(MeshRenderer), typeof(BoxTrigger), typeof(SphereTrigger), typeof(Platform.Navigation.NavigationAgent) })
        {
            sceneObject.GenericMethod(nameof(Platform.Core.SceneObject.GetComponent), [type])
                .GenericMethod(nameof(Platform.Core.SceneObject.GetComponents), [type]);
        }
    }
}
