using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace HotFix_Project.Interface;

/// <summary>
/// Every button of the game's interface answers through here: a tap while the shared click lock still counts down is
/// dropped (two quick taps buy once), an accepted one sets the lock, plays the click effect and runs the action.
/// </summary>
public static class Clicks
{
    public const string ClickSound = "Sounds/Click.wav";
    public const string ClickBundle = "sounds/click_wav.assetbundle";

    /// <summary>How long a tap locks the others out, in seconds of game time.</summary>
    public const float LockSeconds = 0.2f;

    public static void OnClick(Button button, Action action) => button.OnClick.AddListener(() => Run(action));

    /// <summary>Runs <paramref name="action"/> as a tap would; false when the click lock dropped it.</summary>
    public static bool Run(Action action)
    {
        var timers = TimerManager.Instance;
        if (EngineObject.IsAlive(timers))
        {
            if (timers!.ClickIsInvalidTime > 0f) return false;
            timers.ClickIsInvalidTime = LockSeconds;
        }
        ComponentSingleton<SoundManager>.Instance.PlayOneShot(ClickSound, false);
        action();
        return true;
    }
}
