/*
 * Static shorthand that keeps no state of its own: every member resolves the current world anew,
 * so values can differ once another world becomes current.
 */
namespace Tidewharf.Platform.Core;

/// <summary>The current world's application state (see <see cref="ApplicationState"/>).</summary>
public static class Application
{
    private static ApplicationState State => World.Current.Application;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        // Zero or less is stored as −1, so writing 0 reads back as −1.
        set => State.TargetFrameRate = value;
    }

    public static PlatformKind Platform => State.Platform;

    public static bool IsMobilePlatform => State.IsMobilePlatform;

    public static string PersistentDataPath => State.PersistentDataPath;

    public static string StreamingAssetsPath => State.StreamingAssetsPath;

    public static string DataPath => State.DataPath;

    public static string TemporaryCachePath => State.TemporaryCachePath;

    public static NetworkReachability InternetReachability => State.InternetReachability;

    public static string Version => State.Version;

    public static bool IsFocused => State.IsFocused;

    /// <summary>
    /// Only the first call per state logs and raises Quitting; repeats return early.
    /// </summary>
    public static void Quit() => State.Quit();
}
