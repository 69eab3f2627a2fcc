namespace Tidewharf.Platform.Tweening;

/// <summary>What a tween changes; picks the branch that writes its value.</summary>
internal enum TweenKind : byte
{
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Quaternion,
    Position,
    LocalPosition,
    LocalAxis,
    Rotation,
    LocalRotation,
    LocalScale,
    GraphicColor,
    GraphicAlpha,
    FieldOfView,
    Text,
    VibratePosition,
    VibrateRotation,
    Path,
    Sequence,
}
