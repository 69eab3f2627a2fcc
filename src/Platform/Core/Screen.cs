/*
 * Forwards each read and write to the current world's ScreenState, so no value is cached here.
 */
namespace Tidewharf.Platform.Core;

/// <summary>The current world's screen (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;

    public static int Height => World.Current.Screen.Height;

    public static float Dpi => World.Current.Screen.Dpi;

    public static int SleepTimeout
    {
        get => World.Current.Screen.SleepTimeout;
        // Throws for values below SystemSetting (−2).
        set => World.Current.Screen.SleepTimeout = value;
    }
}
