using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// Stands in for the launch controller: writes each call to <see cref="Journal"/> with whether the prompt was still
/// shown at that moment. Quitting is left to the interface's own default, the application's quit.
/// </summary>
internal sealed class RecordingLaunchActions(LoadingUI ui) : ILaunchActions
{
    public List<string> Journal { get; } = [];

    public void Download() => Record(nameof(Download));

    public void LoadGame() => Record(nameof(LoadGame));

    public void CheckHotupdate() => Record(nameof(CheckHotupdate));

    private void Record(string call) => Journal.Add(call + (ui.hotTips.ActiveSelf ? " (prompt shown)" : " (prompt hidden)"));
}
