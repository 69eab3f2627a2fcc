namespace Tidewharf.Platform.Core;

/// <summary>The screen (or window) size in pixels and its sleep behaviour. The backend keeps the size current.</summary>
public sealed class ScreenState
{
    private int sleepTimeout = Core.SleepTimeout.SystemSetting;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds of no input before the screen dims, or <see cref="Core.SleepTimeout.NeverSleep"/> / <see cref="Core.SleepTimeout.SystemSetting"/>.</summary>
    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            if (value < Core.SleepTimeout.SystemSetting) throw new ArgumentOutOfRangeException(nameof(value), value, "Use seconds, SleepTimeout.NeverSleep (−1) or SleepTimeout.SystemSetting (−2).");
            sleepTimeout = value;
        }
    }
}
