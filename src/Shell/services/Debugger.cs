using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The development log gate: on a phone (Android, iPhone) a message is kept in <see cref="DebugManager"/>'s list for
/// the on-screen window and not written to the log; elsewhere it goes to the engine log at its level. The level is
/// not kept in the list. A missing message is an error (<see cref="NullReferenceException"/>). Main thread only.
/// </summary>
public static class Debugger
{
    public static void Log(object message) => Write(LogLevel.Information, message);

    public static void LogError(object message) => Write(LogLevel.Error, message);

    public static void LogWarning(object message) => Write(LogLevel.Warning, message);

    private static void Write(LogLevel level, object message)
    {
        var text = message.ToString() ?? string.Empty;
        if (Application.IsMobilePlatform) DebugManager.Log(text);
        else Platform.Core.Log.Write(level, text, string.Empty);
    }
}
