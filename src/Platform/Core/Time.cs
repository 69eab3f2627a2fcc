/*
 * Reads the current world's TimeState, whose clock values move only when a frame advances it.
 */
namespace Tidewharf.Platform.Core;

/// <summary>The current world's clock (see <see cref="TimeState"/>).</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;

    /// <summary>
    /// Summed as a double; the cast rounds it, to steps of about 0.001 s from 8192 s on.
    /// </summary>
    public static float ElapsedTime => (float)World.Current.Time.ElapsedTime;

    public static float UnscaledElapsedTime => (float)World.Current.Time.UnscaledElapsedTime;

    public static float RealTimeSinceStartup => (float)World.Current.Time.RealTimeSinceStartup;

    public static int FrameCount => World.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        // Throws if negative or not finite; DeltaTime reflects a new scale from the next frame's
        // advance.
        set => World.Current.Time.TimeScale = value;
    }
}
