using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The files of the running update that could not be used or stored. Each refusal is one error line and one
/// milestone line naming the file and the reason; the count decides which half of the update is complete.
/// </summary>
internal sealed class FileRefusals
{
    public int Count { get; private set; }

    public void Reset() => Count = 0;

    /// <summary>Counts a file that failed without a line of its own (its requester or its record already said why).</summary>
    public void CountUnlogged() => Count++;

    /// <summary>Counts and logs the refusal; always false, so a check can return it.</summary>
    public bool Refuse(string file, string reason)
    {
        Count++;
        Log.Error($"Not stored: {OutsideText.ForLog(file)}: {OutsideText.ForLog(reason, 512)}.");
        LaunchLog.Milestone(LaunchLog.Refused, $"file={OutsideText.ForLog(file)} reason=\"{OutsideText.ForLog(reason, 512)}\"");
        return false;
    }
}
