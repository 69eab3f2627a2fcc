using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>Checks of the numbers handed to the tween engine: bad ones are logged and replaced by a neutral value, never thrown.</summary>
internal static class TweenChecks
{
    /// <summary>A duration, delay or interval: negative, NaN or infinite gives 0.</summary>
    internal static float Seconds(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"A tween {what} of {value} s is not a finite number of 0 or more; 0 is used.");
        return 0f;
    }

    /// <summary>An end value: NaN or infinite components make the tween refuse to start.</summary>
    internal static bool Finite(float x, float y = 0f, float z = 0f, float w = 0f) =>
        float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);
}
