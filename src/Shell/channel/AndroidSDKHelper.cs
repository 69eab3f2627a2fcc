using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Channel;

/// <summary>Calls named methods of the running Android activity. Main thread.</summary>
public static class AndroidSDKHelper
{
    /// <summary>
    /// The current activity; null where there is none (every desktop build, where the launcher sets no bridge).
    /// A phone build's host sets it at start-up.
    /// </summary>
    public static IActivityBridge? Activity { get; set; }

    /// <summary>
    /// Calls <paramref name="methodName"/> on the current activity with <paramref name="param"/>. Never throws: with
    /// no activity, no such method or any other failure the call is dropped without a log line.
    /// </summary>
    public static void FuncCall(string methodName, object[] param)
    {
        var activity = Activity;
        if (activity is null) return;
        try
        {
            activity.CallActivityMethod(methodName, param);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The activity's own failures stay on the platform side.
        }
    }
}
