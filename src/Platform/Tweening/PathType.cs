namespace Tidewharf.Platform.Tweening;

/// <summary>The shape of a path tween between its points (stored numbers 0 and 1).</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,

    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom = 1,
}
