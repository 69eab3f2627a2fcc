using System.Runtime;

namespace Tidewharf.Launcher;

/// <summary>
/// Records which methods a start compiles and, on the next start, compiles them ahead on a background thread while
/// the main thread runs, so the first frame waits less for the compiler (the runtime's own start-up profile). The
/// profile lives in the data folder's cache; a missing, stale or unwritable profile only means no head start.
/// Once per process: the command-line start calls it.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "launcher-start.jitprofile";

    private static int started;

    public static void Start(string dataDirectory)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        try
        {
            // Started once the data folder is made, checked and locked, so a refused start never writes a profile.
            ProfileOptimization.SetProfileRoot(Path.Combine(dataDirectory, "cache"));
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // The start goes on without a profile.
        }
    }
}
