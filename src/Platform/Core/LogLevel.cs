namespace Tidewharf.Platform.Core;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
