using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The machine-readable milestone lines of the launch flow: one information line per milestone, "[launch] " followed
/// by the milestone's name and its values as key=value pairs. Values never carry anything secret (no keys, no ids),
/// and every value that came from outside is passed through <see cref="OutsideText.ForLog"/> first, so a value can
/// never forge a line of its own.
/// </summary>
public static class LaunchLog
{
    public const string Prefix = "[launch] ";

    public const string CheckStarted = "check-started";
    public const string Tags = "tags";
    public const string Prompt = "prompt";
    public const string Stored = "stored";
    public const string Refused = "refused";
    public const string DownloadFinished = "download-finished";
    public const string DownloadIncomplete = "download-incomplete";
    public const string LoadStarted = "load-started";
    public const string GameEntered = "game-entered";
    public const string GameNotEntered = "game-not-entered";
    public const string TimeOut = "time-out";
    public const string Retry = "retry";
    public const string Answered = "answered";

    public static void Milestone(string name, string? details = null) =>
        Log.Info(Prefix + name + (string.IsNullOrEmpty(details) ? string.Empty : " " + details));
}
