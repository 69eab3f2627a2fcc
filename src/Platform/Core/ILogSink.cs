namespace Tidewharf.Platform.Core;

/// <summary>Receives log lines. Called under the log's lock, from whichever thread logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
