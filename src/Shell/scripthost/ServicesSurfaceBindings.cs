using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;
using Timer = Tidewharf.Shell.Services.Timer;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The data and services part of the bound host surface: the CSV reader, the text alignment helper of the number
/// display, the sound manager's operations, the timer and the timer manager's operations, and the log gate. The
/// single instances of the sound and timer managers are bound with the other singletons.
/// </summary>
internal static class ServicesSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(CsvReaderByString))
            .Constructor(typeof(string))
            .Getters(nameof(CsvReaderByString.RowCount), nameof(CsvReaderByString.ColCount))
            .Method("get_Item", typeof(int), typeof(int));
        bindings.For(typeof(GameUtility)).Method(nameof(GameUtility.SetTextLeft), typeof(TextLabel));
        bindings.For(typeof(Timer)).Constructor(typeof(float), typeof(Action), typeof(int));
        bindings.For(typeof(TimerManager))
            .Method(nameof(TimerManager.AddTimer), typeof(string), typeof(Timer), typeof(int))
            .Method(nameof(TimerManager.RemoveTimer), typeof(string));
        bindings.For(typeof(SoundManager))
            .Method(nameof(SoundManager.PlayMusic), typeof(string), typeof(bool))
            .Method(nameof(SoundManager.StopAllSounds))
            .Method(nameof(SoundManager.StopMusic))
            .Method(nameof(SoundManager.PlayOneShot), typeof(string), typeof(bool))
            .Method(nameof(SoundManager.PlaySound), typeof(string), typeof(bool))
            .Method(nameof(SoundManager.StopSound), typeof(int))
            .Method(nameof(SoundManager.StopLoopSound), typeof(int));
        bindings.For(typeof(Debugger)).Method(nameof(Debugger.Log), typeof(object));
    }
}
