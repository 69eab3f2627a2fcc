namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The standard easing curves. <see cref="Unset"/> (0) means "no standard curve chosen": a tween with a custom
/// <see cref="EaseCurve"/> uses that, otherwise the engine's default (<see cref="TweenEngine.DefaultEase"/>).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
