using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The delegate table: every callback shape the game hands to the host and every converter to a host callback type,
/// in one fixed order. A converter captures the wrapped action or function and nothing else, and forwards the
/// arguments unchanged. The engine's widget listeners take <see cref="Action"/> and <see cref="Action{T}"/> themselves,
/// so their converters pass a fresh delegate of the same type; they are registered to keep the table whole.
/// </summary>
public sealed partial class HotfixRuntimeWrapper
{
    // Entries whose host types come with later parts of the shell; each goes in at the place marked below:
    //   shape A16 (collision record): after A15, with the relays' collision record;
    //   converters B2 to B6 (TouchCallback.Begin, Move, Scale, Update, End): after B1;
    //   converters B8, B9 (TriggerCallBack.TriggerEnter, TriggerExit): after B7;
    //   converters B12, B13 (Pointer.PointerDown, PointerUp): after B11;
    //   converter B15 (MainCameraController.TouchMoveCallBack): after B14;
    //   converter B16 (MainCameraController.Move): after A23;
    //   converter B18 (MainCameraController.ScaleCallBack): after B17;
    //   converters B20, B21 (MainCameraController.TouchBegin, TouchEnd): after B19.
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
        // A16 goes here.
        delegates.RegisterActionShape<BaseEventData>();
        delegates.RegisterActionShape<PointerEventData>();
        delegates.RegisterActionShape<EngineObject>();
        delegates.RegisterActionShape<SceneObject>();
        delegates.RegisterActionShape<Vector2>();

        delegates.RegisterConverter<Action, Action>(action => () => action());
        // B2 to B6 go here.
        delegates.RegisterConverter<Action<string>, Action<string>>(action => text => action(text));
        // B8, B9 go here.

        delegates.RegisterFunctionShape<object, object, int>();
        delegates.RegisterConverter<Comparison<object>, Func<object, object, int>>(function => (x, y) => function(x, y));
        delegates.RegisterConverter<Action<Vector2>, Action<Vector2>>(action => value => action(value));
        // B12, B13 go here.
        delegates.RegisterConverter<Action<bool>, Action<bool>>(action => value => action(value));
        // B15 goes here.

        delegates.RegisterActionShape<Vector3>();
        // B16 goes here.
        delegates.RegisterConverter<Action<float>, Action<float>>(action => value => action(value));
        // B18 goes here.
        delegates.RegisterConverter<ThreadStart, Action>(action => () => action());
        // B20, B21 go here.

        delegates.RegisterActionShape<int, string>();
        delegates.RegisterActionShape<SdkUser, LoginMode>();
        delegates.RegisterActionShape<int, string, LoginMode>();
        delegates.RegisterConverter<SaveGame, Action>(action => () => action());
        delegates.RegisterConverter<BackGame, Action>(action => () => action());
    }
}
