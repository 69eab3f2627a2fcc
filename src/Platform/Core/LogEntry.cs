namespace Tidewharf.Platform.Core;

/// <summary>One log line as the sinks receive it. <see cref="StackTrace"/> is empty unless an exception was logged.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTimeOffset Timestamp, int ThreadId)
{
    public override string ToString() =>
        StackTrace.Length == 0
            ? $"{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Message}"
            : $"{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Message}{Environment.NewLine}{StackTrace}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
