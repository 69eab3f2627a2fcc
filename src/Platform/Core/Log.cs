namespace Tidewharf.Platform.Core;

/// <summary>
/// The engine log. Any thread may log; sinks are called one line at a time under a lock, so a sink
/// needs no locking of its own. Lines below <see cref="MinimumLevel"/> are dropped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Raised after the sinks for every line that passes the level filter (on the logging thread).</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string message) => Write(LogLevel.Information, message, string.Empty);

    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, string.Empty);

    /// <summary>Logs an exception at error level with its stack, prefixed by what was being done.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, message, exception.ToString());
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message ?? string.Empty, stackTrace ?? string.Empty, DateTimeOffset.UtcNow, Environment.CurrentManagedThreadId);
        lock (Gate)
        {
            foreach (var sink in sinks)
            {
                try { sink.Write(entry); }
                catch (Exception) { /* a broken sink must not take the program down with it */ }
            }
            MessageLogged?.Invoke(entry);
        }
    }
}
