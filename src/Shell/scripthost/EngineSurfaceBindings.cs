using System.Collections;
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Platform.Storage;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The engine part of the bound host surface that a script's own components and entry need: engine objects, scene
/// objects, components and behaviours (their steps, for calls of the base step, and their frame tasks), transforms,
/// time, the log, the screen size, frame-task waits and the preferences store's get-string. Vectors and rotations
/// are the framework's own (<see cref="Vector3"/>, <see cref="Quaternion"/>, <see cref="Vector2"/>) and need no binding.
/// The engine's own helpers beside them are bound here too: Euler angles, look rotation, angle and spherical
/// interpolation of rotations; smooth damp, move-towards and 2/3-vector conversion; clamping, lerp and rounding of
/// numbers; random ranges of the world's seeded source; text assets, texture sizes and sprite creation;
/// asynchronous scene loading with its activation flag and progress. (Particles, renderers, animation and physics
/// casts are in <see cref="WorldServicesSurfaceBindings"/>.)
/// Calls on a missing receiver raise a null-reference error into the script (the runtime's own check); engine
/// objects stay readable once destroyed (the engine's null test, <see cref="EngineObject.IsAlive"/>, tells them
/// apart), and operations that need a live object say so.
/// </summary>
internal static class EngineSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(EngineObject))
            .Getters(nameof(EngineObject.InstanceId))
            .Properties(nameof(EngineObject.Name))
            .Method(nameof(EngineObject.IsAlive), typeof(EngineObject))
            .Method(nameof(EngineObject.Destroy), typeof(EngineObject), typeof(float))
            .Method(nameof(EngineObject.DestroyImmediate), typeof(EngineObject))
            .Method(nameof(EngineObject.DontDestroyOnLoad), typeof(EngineObject))
            .Method(nameof(EngineObject.Instantiate), typeof(AssetTemplate), typeof(Transform));
        bindings.For(typeof(SceneObject))
            .Constructor(typeof(string))
            .Method(nameof(SceneObject.Find), typeof(string))
            .Method(nameof(SceneObject.SetActive), typeof(bool))
            .Method(nameof(SceneObject.CompareTag), typeof(string))
            .Getters(nameof(SceneObject.Transform), nameof(SceneObject.ActiveSelf), nameof(SceneObject.ActiveInHierarchy))
            .Properties(nameof(SceneObject.Layer), nameof(SceneObject.Tag));
        // A component's generic get-component calls go through its scene object's, which the redirections serve for
        // script types and the engine for host types, so every type argument is served the same way.
        bindings.For(typeof(Component))
            .Getters(nameof(Component.SceneObject), nameof(Component.Transform))
            .Properties(nameof(Component.Tag))
            .Method(nameof(Component.CompareTag), typeof(string))
            .GenericDefinition(nameof(Component.GetComponent), 1, 0)
            .GenericDefinition(nameof(Component.GetComponents), 1, 0);
        bindings.For(typeof(Behaviour))
            .Constructor()
            .Properties(nameof(Behaviour.Enabled))
            .Getters(nameof(Behaviour.IsActiveAndEnabled))
            .Method(nameof(Behaviour.OnCreate)).Method(nameof(Behaviour.OnEnable)).Method(nameof(Behaviour.OnStart))
            .Method(nameof(Behaviour.OnTick)).Method(nameof(Behaviour.OnLateTick)).Method(nameof(Behaviour.OnDisable))
            .Method(nameof(Behaviour.OnDestroyed)).Method(nameof(Behaviour.OnApplicationFocus), typeof(bool))
            .Method(nameof(Behaviour.OnApplicationPause), typeof(bool)).Method(nameof(Behaviour.OnApplicationQuit))
            .Method(nameof(Behaviour.StartFrameTask), typeof(IEnumerator), typeof(string))
            .Method(nameof(Behaviour.StopFrameTask), typeof(FrameTask))
            .Method(nameof(Behaviour.StopAllFrameTasks));
        bindings.For(typeof(Transform))
            .Properties(nameof(Transform.Position), nameof(Transform.LocalPosition), nameof(Transform.Rotation), nameof(Transform.LocalRotation),
                nameof(Transform.EulerAngles), nameof(Transform.LocalEulerAngles), nameof(Transform.LocalScale), nameof(Transform.Parent))
            .Getters(nameof(Transform.ChildCount), nameof(Transform.Forward))
            .Method(nameof(Transform.GetChild), typeof(int))
            .Method(nameof(Transform.SetParent), typeof(Transform), typeof(bool))
            .Method(nameof(Transform.Find), typeof(string))
            .Method(nameof(Transform.Translate), typeof(Vector3), typeof(Space))
            .Method(nameof(Transform.Translate), typeof(float), typeof(float), typeof(float), typeof(Space))
            .Method(nameof(Transform.Rotate), typeof(Vector3), typeof(Space))
            .Method(nameof(Transform.SetAsFirstSibling))
            .Method(nameof(Transform.SetAsLastSibling))
            .Method(nameof(Transform.GetEnumerator));
        bindings.For(typeof(Transform.ChildEnumerator)).Getters(nameof(Transform.ChildEnumerator.Current)).Method(nameof(Transform.ChildEnumerator.MoveNext));
        bindings.For(typeof(FrameTask)).Getters(nameof(FrameTask.IsRunning)).Method(nameof(FrameTask.Stop));
        bindings.For(typeof(WaitSeconds)).Constructor(typeof(float));
        bindings.For(typeof(WaitEndOfFrame)).Fields(nameof(WaitEndOfFrame.Instance));
        bindings.For(typeof(Time)).Getters(nameof(Time.DeltaTime), nameof(Time.UnscaledDeltaTime), nameof(Time.RealTimeSinceStartup), nameof(Time.FrameCount))
            .Properties(nameof(Time.TimeScale));
        bindings.For(typeof(Screen)).Getters(nameof(Screen.Width), nameof(Screen.Height));
        bindings.For(typeof(Log))
            .Method(nameof(Log.Info), typeof(string))
            .Method(nameof(Log.InfoFormat), typeof(string), typeof(object[]))
            .Method(nameof(Log.Warning), typeof(string))
            .Method(nameof(Log.Error), typeof(string));
        bindings.For(typeof(World)).Getters(nameof(World.Current), nameof(World.Preferences));
        bindings.For(typeof(PreferencesStore)).Method(nameof(PreferencesStore.GetString), typeof(string), typeof(string));
        bindings.For(typeof(SerializedFieldAttribute)).Constructor();
        RegisterAssetsAndMath(bindings);
    }

    /// <summary>Assets (text, texture size, sprites), children's components, rotations, vector and number helpers, random ranges and scene loading.</summary>
    private static void RegisterAssetsAndMath(BindingRegistry bindings)
    {
        bindings.For(typeof(TextAsset)).Getters(nameof(TextAsset.Text));
        bindings.For(typeof(Texture)).Getters(nameof(Texture.Width), nameof(Texture.Height));
        bindings.For(typeof(PixelRect)).Constructor(typeof(float), typeof(float), typeof(float), typeof(float));
        bindings.For(typeof(Sprite)).Method(nameof(Sprite.Create), typeof(Texture), typeof(PixelRect), typeof(Vector2), typeof(float), typeof(Vector4));
        foreach (var type in new[] { typeof(TextLabel), typeof(Image) })
        {
            bindings.For(typeof(SceneObject)).GenericMethod(nameof(SceneObject.GetComponentsInChildren), [type], typeof(bool));
            bindings.For(typeof(Component)).GenericMethod(nameof(Component.GetComponentsInChildren), [type], typeof(bool));
        }
        bindings.For(typeof(Rotation))
            .Method(nameof(Rotation.FromEuler), typeof(Vector3))
            .Method(nameof(Rotation.FromEuler), typeof(float), typeof(float), typeof(float))
            .Method(nameof(Rotation.ToEuler), typeof(Quaternion))
            .Method(nameof(Rotation.LookRotation), typeof(Vector3))
            .Method(nameof(Rotation.LookRotation), typeof(Vector3), typeof(Vector3))
            .Method(nameof(Rotation.Angle), typeof(Quaternion), typeof(Quaternion))
            .Method(nameof(Rotation.Slerp), typeof(Quaternion), typeof(Quaternion), typeof(float));
        bindings.For(typeof(VectorMath))
            .Fields(nameof(VectorMath.Forward))
            .Method(nameof(VectorMath.SmoothDamp), typeof(Vector3), typeof(Vector3), typeof(Vector3).MakeByRefType(), typeof(float), typeof(float), typeof(float))
            .Method(nameof(VectorMath.MoveTowards), typeof(Vector3), typeof(Vector3), typeof(float))
            .Method(nameof(VectorMath.ToVector2), typeof(Vector3))
            .Method(nameof(VectorMath.ToVector3), typeof(Vector2));
        bindings.For(typeof(Scalar))
            .Method(nameof(Scalar.Clamp), typeof(float), typeof(float), typeof(float))
            .Method(nameof(Scalar.Clamp), typeof(int), typeof(int), typeof(int))
            .Method(nameof(Scalar.Clamp01), typeof(float))
            .Method(nameof(Scalar.Lerp), typeof(float), typeof(float), typeof(float))
            .Method(nameof(Scalar.RoundToInt), typeof(float));
        bindings.For(typeof(World)).Getters(nameof(World.Random), nameof(World.Scenes));
        bindings.For(typeof(RandomSource)).Method(nameof(RandomSource.Range), typeof(int), typeof(int)).Method(nameof(RandomSource.Range), typeof(float), typeof(float));
        bindings.For(typeof(SceneManager)).Method(nameof(SceneManager.LoadAsync), typeof(string), typeof(SceneLoadMode));
        bindings.For(typeof(SceneLoadOperation)).Properties(nameof(SceneLoadOperation.AllowSceneActivation));
        bindings.For(typeof(AsyncOperation)).Getters(nameof(AsyncOperation.IsDone), nameof(AsyncOperation.Progress));
    }
}
