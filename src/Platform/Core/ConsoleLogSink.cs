namespace Tidewharf.Platform.Core;

/// <summary>Writes information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }
}
