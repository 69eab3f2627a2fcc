/*
 * Adds the effects members to the registry that HostSurfaceBindings.Register passes in. Register
 * lists the TweenCtrl presets by signature, then one member on each of three component types, and
 * last closes SceneObject's generic component methods over those same three types. It only writes
 * rows; no tween or sound starts here. TweenCtrl also gets rows from HostSurfaceBindings (its
 * Instance field) and AwardCoinSurfaceBindings, so look there too before changing that class.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The effects rows of the bound host surface: the tween presets the script calls (both forms of
/// <c>TweenFade</c> and <c>TweenMove</c>; the presets it does not call stay unbound), the particle effect's
/// <c>callBack</c>, the racing car's <c>gearRPM</c>, the engine sound's revolutions value, and the scene object's add-
/// and get-component methods for these component types.
/// </summary>
internal static class EffectsSurfaceBindings
{
    /// <summary>
    /// A type added here gets its component rows from the loop in Register, but its own members
    /// still need a separate For call.
    /// </summary>
    private static readonly Type[] ComponentTypes = [typeof(ParticleCtrl), typeof(RacingCarRMP), typeof(EngineSound)];

    public static void Register(BindingRegistry bindings)
    {
        // The type lists pick the overload: TweenFade differs by its first parameter (Image or
        // TextLabel), TweenMove by its length (five or three). A parameter with a default value
        // still belongs in the list, because the calling compiler passes it.
        bindings.For(typeof(TweenCtrl))
            .Method(nameof(TweenCtrl.TweenFade), typeof(Image), typeof(float), typeof(float), typeof(Action))
            .Method(nameof(TweenCtrl.TweenFade), typeof(TextLabel), typeof(float), typeof(float), typeof(Action))
            .Method(nameof(TweenCtrl.DoText), typeof(TextLabel), typeof(string), typeof(float), typeof(Action))
            .Method(nameof(TweenCtrl.TweenRotate), typeof(Transform), typeof(Vector3), typeof(float), typeof(Action))
            .Method(nameof(TweenCtrl.TweenCameraFOV), typeof(Camera), typeof(float), typeof(float))
            .Method(nameof(TweenCtrl.TweenMove), typeof(Transform), typeof(Vector3), typeof(float), typeof(Action), typeof(float))
            .Method(nameof(TweenCtrl.TweenMove), typeof(Transform), typeof(Vector3), typeof(float))
            .Method(nameof(TweenCtrl.ShowAwardEffect), typeof(Vector3), typeof(Vector3), typeof(Transform), typeof(Sprite), typeof(int), typeof(int), typeof(Action))
            .Method(nameof(TweenCtrl.MoveToPos), typeof(Transform), typeof(Vector3), typeof(Vector3), typeof(Action), typeof(float))
            .Method(nameof(TweenCtrl.KillTween), typeof(Transform))
            .Method(nameof(TweenCtrl.TweenshakeRot), typeof(Camera), typeof(Vector3), typeof(float), typeof(Action), typeof(float))
            .Method(nameof(TweenCtrl.TweenRacingKill))
            .Method(nameof(TweenCtrl.TweenLocalMoveLine), typeof(Transform), typeof(Vector3), typeof(float), typeof(Action), typeof(float))
            .Method(nameof(TweenCtrl.TweenLocalMoveOutCubic), typeof(Transform), typeof(Vector3), typeof(float), typeof(Action), typeof(float))
            .Method(nameof(TweenCtrl.DoImageColoe), typeof(Image), typeof(Color), typeof(float), typeof(Action));
        bindings.For(typeof(ParticleCtrl)).Fields(nameof(ParticleCtrl.callBack));
        bindings.For(typeof(RacingCarRMP)).Fields(nameof(RacingCarRMP.gearRPM));
        // EngineRpm is registered through Properties, while callBack and gearRPM above go through
        // Fields, so turning one kind of member into the other means changing its row as well.
        bindings.For(typeof(EngineSound)).Properties(nameof(EngineSound.EngineRpm));
        var sceneObject = bindings.For(typeof(SceneObject));
        // A generic method is bound per type argument, so three types and three methods give nine
        // rows, such as AddComponent closed over ParticleCtrl.
        foreach (var type in ComponentTypes)
        {
            sceneObject.GenericMethod(nameof(SceneObject.AddComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponents), [type]);
        }
    }
}
