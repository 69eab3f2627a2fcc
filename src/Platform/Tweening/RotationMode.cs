namespace Tidewharf.Platform.Tweening;

/// <summary>How a rotation tween reaches its end rotation.</summary>
public enum RotationMode
{
    /// <summary>The shortest way there (never more than half a turn about any axis).</summary>
    Shortest,

    /// <summary>Each Euler angle moves from its start value to the end value as given, so 0 → 720 turns twice.</summary>
    EulerBeyond360,
}
