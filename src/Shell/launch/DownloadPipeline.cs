namespace Tidewharf.Shell.Launch;

/// <summary>How the resource files of an update are fetched and stored.</summary>
public enum DownloadPipeline
{
    /// <summary>One file after another, each waited for frame by frame, checked and stored on the main thread.</summary>
    Frame,

    /// <summary>
    /// Several transfers in flight; each file is checked and stored off the main thread and recorded in list order.
    /// The main thread only shows progress and writes the milestone lines.
    /// </summary>
    Parallel,
}
