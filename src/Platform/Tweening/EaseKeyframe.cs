namespace Tidewharf.Platform.Tweening;

/// <summary>One key of an <see cref="EaseCurve"/>: a value at a time, with the slopes arriving at and leaving it.</summary>
public readonly record struct EaseKeyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
