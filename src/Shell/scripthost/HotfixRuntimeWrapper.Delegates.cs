/*
 * Fills the delegate table of the current script domain, so that an action or function made by the
 * script can be handed to host code that expects its own delegate type. LoadHotFixAssembly reaches
 * RegistDelegate through InitializeHotfixRuntime, after the assembly is loaded and before the
 * redirections, the host bindings and the domain's Seal. The table belongs to one domain:
 * DisposeDomain starts an empty one, and the next load fills it again. Shape rows list argument
 * types, and a converter row wraps one delegate type in another.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The delegate table: every callback shape the game hands to the host and every converter to a host callback type,
/// in one fixed order. A converter captures the wrapped action or function and nothing else, and forwards the
/// arguments unchanged. The engine's widget listeners take <see cref="Action"/> and <see cref="Action{T}"/> themselves,
/// so their converters pass a fresh delegate of the same type; they are registered to keep the table whole.
/// </summary>
public sealed partial class HotfixRuntimeWrapper
{
    /// <summary>
    /// Needs appdomain to exist, which OnCreate and DisposeDomain see to through InitHotfixRuntime.
    /// </summary>
    private void RegistDelegate()
    {
        var delegates = appdomain!.Delegates;
        delegates.RegisterActionShape<bool>();
        delegates.RegisterActionShape<byte>();
        delegates.RegisterActionShape<sbyte>();
        delegates.RegisterActionShape<char>();
        delegates.RegisterActionShape<short>();
        delegates.RegisterActionShape<ushort>();
        delegates.RegisterActionShape<int>();
        delegates.RegisterActionShape<uint>();
        delegates.RegisterActionShape<long>();
        delegates.RegisterActionShape<ulong>();
        delegates.RegisterActionShape<float>();
        delegates.RegisterActionShape<double>();
        delegates.RegisterActionShape<string>();
        delegates.RegisterActionShape<object>();
        delegates.RegisterActionShape<TriggerVolume>();
        delegates.RegisterActionShape<CollisionInfo>();
        delegates.RegisterActionShape<BaseEventData>();
        delegates.RegisterActionShape<PointerEventData>();
        delegates.RegisterActionShape<EngineObject>();
        delegates.RegisterActionShape<SceneObject>();
        delegates.RegisterActionShape<Vector2>();

        // The outer lambda receives the script's action, and the inner one is the delegate the
        // host keeps. Each run of a converter creates a new closure, so wrapping the same action
        // twice gives two delegates that do not compare equal.
        delegates.RegisterConverter<Action, Action>(action => () => action());
        delegates.RegisterConverter<TouchCallback.Begin, Action>(action => () => action());
        delegates.RegisterConverter<TouchCallback.Move, Action<Vector2>>(action => direction => action(direction));
        delegates.RegisterConverter<TouchCallback.Scale, Action<float>>(action => distance => action(distance));
        delegates.RegisterConverter<TouchCallback.Update, Action>(action => () => action());
        delegates.RegisterConverter<TouchCallback.End, Action>(action => () => action());
        delegates.RegisterConverter<Action<string>, Action<string>>(action => text => action(text));
        delegates.RegisterConverter<TriggerCallBack.TriggerEnter, Action<TriggerVolume>>(action => other => action(other));
        delegates.RegisterConverter<TriggerCallBack.TriggerExit, Action<TriggerVolume>>(action => other => action(other));

        // The last type argument is the result: two objects in, an int out. The Comparison
        // converter below returns that int untouched, so a script function that gives -1 for (x,
        // y) sorts x before y.
        delegates.RegisterFunctionShape<object, object, int>();
        delegates.RegisterConverter<Comparison<object>, Func<object, object, int>>(function => (x, y) => function(x, y));
        delegates.RegisterConverter<Action<Vector2>, Action<Vector2>>(action => value => action(value));
        delegates.RegisterConverter<Pointer.PointerDown, Action<PointerEventData>>(action => eventData => action(eventData));
        delegates.RegisterConverter<Pointer.PointerUp, Action<PointerEventData>>(action => eventData => action(eventData));
        delegates.RegisterConverter<Action<bool>, Action<bool>>(action => value => action(value));
        delegates.RegisterConverter<MainCameraController.TouchMoveCallBack, Action<Vector2>>(action => vec2 => action(vec2));

        // Vector3 gets its shape here, just ahead of the one converter that takes it; the other
        // converters with arguments also find their shape registered further up.
        delegates.RegisterActionShape<Vector3>();
        delegates.RegisterConverter<MainCameraController.Move, Action<Vector3>>(action => vec3 => action(vec3));
        delegates.RegisterConverter<Action<float>, Action<float>>(action => value => action(value));
        delegates.RegisterConverter<MainCameraController.ScaleCallBack, Action<float>>(action => distance => action(distance));
        // The wrapper neither switches threads nor catches anything, so the script's action runs
        // on the thread that invokes the ThreadStart, and its exceptions surface there.
        delegates.RegisterConverter<ThreadStart, Action>(action => () => action());
        delegates.RegisterConverter<MainCameraController.TouchBegin, Action>(action => () => action());
        delegates.RegisterConverter<MainCameraController.TouchEnd, Action>(action => () => action());

        delegates.RegisterActionShape<int, string>();
        delegates.RegisterActionShape<SdkUser, LoginMode>();
        delegates.RegisterActionShape<int, string, LoginMode>();
        // These two wrap the callbacks passed to InitMainDelegat. The stored delegates hold the
        // script's actions, which is why DisposeDomain sets both fields to null before it disposes
        // the domain.
        delegates.RegisterConverter<SaveGame, Action>(action => () => action());
        delegates.RegisterConverter<BackGame, Action>(action => () => action());
    }
}
