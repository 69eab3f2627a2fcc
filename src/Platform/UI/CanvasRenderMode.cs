namespace Tidewharf.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels (divided by the scale factor); no camera involved.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view; without a camera it behaves as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world like any other object, seen through the world camera (the main camera when none is set).</summary>
    WorldSpace,
}
