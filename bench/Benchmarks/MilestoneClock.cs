using System.Diagnostics;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Benchmarks;

/// <summary>
/// A log sink that notes the frame number and the clock when launch milestones are logged: the prompt's answer,
/// the end of the download and the game's entry, and counts the files stored and refused. Milestones are logged on
/// the main thread, inside a frame, so the frame number read here is the frame they happened in.
/// </summary>
public sealed class MilestoneClock : ILogSink
{
    private const string Answered = LaunchLog.Prefix + LaunchLog.Answered;
    private const string DownloadFinished = LaunchLog.Prefix + LaunchLog.DownloadFinished;
    private const string GameEntered = LaunchLog.Prefix + LaunchLog.GameEntered;
    private const string StoredResource = LaunchLog.Prefix + LaunchLog.Stored + " file=" + GameLaunch.ResourcePrefix;
    private const string Refused = LaunchLog.Prefix + LaunchLog.Refused;

    public (int Frame, long Ticks)? AnsweredAt { get; private set; }

    public (int Frame, long Ticks)? DownloadFinishedAt { get; private set; }

    public (int Frame, long Ticks)? EnteredAt { get; private set; }

    public int StoredFiles { get; private set; }

    public int RefusedFiles { get; private set; }

    public string? FirstRefusal { get; private set; }

    public void Write(in LogEntry entry)
    {
        var message = entry.Message;
        if (!message.StartsWith(LaunchLog.Prefix, StringComparison.Ordinal)) return;
        if (message.StartsWith(StoredResource, StringComparison.Ordinal)) StoredFiles++;
        else if (message.StartsWith(Answered, StringComparison.Ordinal)) AnsweredAt = Now();
        else if (message.StartsWith(DownloadFinished, StringComparison.Ordinal)) DownloadFinishedAt = Now();
        else if (message.StartsWith(GameEntered, StringComparison.Ordinal)) EnteredAt ??= Now();
        else if (message.StartsWith(Refused, StringComparison.Ordinal))
        {
            RefusedFiles++;
            FirstRefusal ??= message;
        }
    }

    private static (int, long) Now() => (Time.FrameCount, Stopwatch.GetTimestamp());
}
