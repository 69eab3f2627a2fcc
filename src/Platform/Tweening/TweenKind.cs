namespace Tidewharf.Platform.Tweening;

/// <summary>What a tween changes; picks the branch that writes its value.</summary>
internal enum TweenKind : byte
{
    None,

    // The plain kinds, side by side: the step writes them from its state alone (see TweenStep).
    Position,
    LocalPosition,
    LocalScale,
    Float,
    Vector2,
    Vector3,

    Color,
    Quaternion,
    LocalAxis,
    Rotation,
    LocalRotation,
    GraphicColor,
    GraphicAlpha,
    FieldOfView,
    Text,
    VibratePosition,
    VibrateRotation,
    Path,
    Sequence,
}
