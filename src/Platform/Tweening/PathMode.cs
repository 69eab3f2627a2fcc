namespace Tidewharf.Platform.Tweening;

/// <summary>How a path tween orients its transform along the path (stored numbers 0 to 3).</summary>
public enum PathMode
{
    /// <summary>The rotation is left alone.</summary>
    Ignore = 0,

    /// <summary>The forward direction points along the path, up as close to world up as it can.</summary>
    Full3D = 1,

    /// <summary>Turns about Z only, for a game drawn on the XY plane: +Y points along the path.</summary>
    TopDown2D = 2,

    /// <summary>Turns about Z only, for a side view on the XY plane: +X points along the path.</summary>
    SideScroller2D = 3,
}
