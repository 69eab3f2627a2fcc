using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>One stateless fade of a scene object's image or, lacking one, its text label.</summary>
public sealed class TweenTrigger
{
    /// <summary>
    /// Fades the alpha of <paramref name="obj"/>'s image (or else its text label) to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds after <paramref name="delay"/> seconds, then calls <paramref name="call"/>.
    /// With neither, or a missing object, nothing starts and <paramref name="call"/> is never called.
    /// </summary>
    public static void DoFade(SceneObject obj, float endValue, float duration, float delay, Action? call)
    {
        if (!EngineObject.IsAlive(obj)) return;
        Graphic? graphic = obj.GetComponent<Image>();
        graphic ??= obj.GetComponent<TextLabel>();
        if (graphic is null) return;
        graphic.TweenAlpha(endValue, duration).SetDelay(delay).OnComplete(call);
    }
}
