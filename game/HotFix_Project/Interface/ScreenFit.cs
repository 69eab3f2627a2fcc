using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace HotFix_Project.Interface;

/// <summary>
/// How large the interface is drawn in a window of a given size. The layouts are made for 1280 × 720; a canvas unit
/// is the smaller of the width and height ratios to that in pixels, so the interface fits both ways, but never less
/// than <see cref="MinScale"/> (text stays readable in small windows: a 20-unit label is 15 px there) unless the window
/// is too small for the narrowest layout (<see cref="MinCanvasWidth"/> × <see cref="MinCanvasHeight"/> units) even then.
/// </summary>
public static class ScreenFit
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public const float MinScale = 0.75f;

    /// <summary>The upgrade panel (900 units wide) with a margin, and the bars' buttons, need this much width.</summary>
    public const float MinCanvasWidth = 930f;

    /// <summary>The panels (500 units tall, under the top bars) need this much height.</summary>
    public const float MinCanvasHeight = 540f;

    /// <summary>Screen pixels per canvas unit in a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        var fit = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        var floor = MathF.Min(MinScale, MathF.Min(width / MinCanvasWidth, height / MinCanvasHeight));
        return MathF.Max(fit, floor);
    }

    /// <summary>Gives <paramref name="canvas"/> the scale of the current window.</summary>
    public static void Apply(Canvas canvas)
    {
        if (!EngineObject.IsAlive(canvas)) return;
        var scale = ScaleFor(Screen.Width, Screen.Height);
        if (canvas.ScaleMode != CanvasScaleMode.ConstantPixelSize) canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        if (canvas.ScaleFactor != scale) canvas.ScaleFactor = scale;
    }
}
