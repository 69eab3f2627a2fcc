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
            // The folder itself is made (and checked) with the rest of the data folder right after.
            ProfileOptimization.SetProfileRoot(Path.Combine(dataDirectory, "cache"));
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // The data folder check that follows reports an unusable folder; the start goes on without a profile.
        }
    }
}
