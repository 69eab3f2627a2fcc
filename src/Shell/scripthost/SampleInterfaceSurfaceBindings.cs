using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Interface;
using Tidewharf.Scripting;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The rows a game's own interface needs beyond the widgets' basics: the sound manager's mute and volume choices
/// (set and read), the shared click lock, the confirmation dialog, the account functions, the SDK's toast, the
/// interface tween presets (scale and fade), the counting number and the screen label that follows a scene object,
/// the debug window's list, widgets set without notifying their listeners and a button's interactable flag. (The
/// guide mask's component methods and the number lists' StrToStr are bound by the gameplay and number list parts.)
/// </summary>
internal static class SampleInterfaceSurfaceBindings
{
    private static readonly Type[] ComponentTypes = [typeof(CountingNumber), typeof(CanvasPointText)];

    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(SoundManager))
            .Method(nameof(SoundManager.SetMusicMute), typeof(bool))
            .Method(nameof(SoundManager.SetSoundMute), typeof(bool))
            .Method(nameof(SoundManager.SetMusicVolume), typeof(float))
            .Method(nameof(SoundManager.SetSoundVolume), typeof(float))
            .Getters(nameof(SoundManager.musicMuted), nameof(SoundManager.soundMuted), nameof(SoundManager.musicVolume), nameof(SoundManager.soundVolume));
        bindings.For(typeof(TimerManager)).Fields(nameof(TimerManager.ClickIsInvalidTime));
        bindings.For(typeof(CanvasSingleton<DialogManager>)).Getters(nameof(DialogManager.Instance));
        bindings.For(typeof(DialogManager)).Method(nameof(DialogManager.ShowDialog), typeof(string), typeof(Action), typeof(Action));
        bindings.For(typeof(LoginManager)).Getters(nameof(LoginManager.Instance)).Method(nameof(LoginManager.FunctionDispatch), typeof(LoginType));
        bindings.For(typeof(PublisherSdkClient)).Method(nameof(PublisherSdkClient.ShowToast), typeof(string));
        bindings.For(typeof(TweenCtrl))
            .Method(nameof(TweenCtrl.TweenScale), typeof(Transform), typeof(Vector3), typeof(float), typeof(Action));
        bindings.For(typeof(CountingNumber))
            .Fields(nameof(CountingNumber.changeType))
            .Method(nameof(CountingNumber.ChangeTo), typeof(int), typeof(int), typeof(float));
        bindings.For(typeof(CanvasPointText)).Fields(nameof(CanvasPointText.targetGo), nameof(CanvasPointText.UICamera), nameof(CanvasPointText.canvasTran));
        bindings.For(typeof(DebugManager)).Method(nameof(DebugManager.Log), typeof(string));
        bindings.For(typeof(Toggle)).Method(nameof(Toggle.SetIsOnWithoutNotify), typeof(bool));
        bindings.For(typeof(Slider)).Method(nameof(Slider.SetValueWithoutNotify), typeof(float));
        bindings.For(typeof(Selectable)).Properties(nameof(Selectable.Interactable));
        bindings.For(typeof(Canvas)).Getters(nameof(Canvas.RectTransform)).Method(nameof(Canvas.UpdateCanvases));
        var sceneObject = bindings.For(typeof(SceneObject));
        foreach (var type in ComponentTypes)
        {
            sceneObject.GenericMethod(nameof(SceneObject.AddComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponents), [type]);
        }
    }
}
