namespace Tidewharf.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The scale follows the screen's size relative to <see cref="Canvas.ReferenceResolution"/>, blending the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}
