namespace Tidewharf.Platform.Core;

/// <summary>Special values of <see cref="ScreenState.SleepTimeout"/>; any other value is seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or locks while the application runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting applies.</summary>
    public const int SystemSetting = -2;
}
