using System.Globalization;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The update prompts on the loading screen (update, continue, retry) with their milestone line, and the answer
/// given without a person (<see cref="GameLaunch.AutoAnswer"/>), pressed one frame after the prompt is shown.
/// </summary>
internal sealed class UpdatePrompt(GameLaunch launch)
{
    private bool pending;
    private int shownFrame;

    public void ShowRetry() => Show("retry", launch.loadingUI.RetryTips);

    /// <summary>The download prompt: continue when an earlier download was cut off, otherwise update.</summary>
    public void ShowDownload()
    {
        if (launch.isDownload == 1) Show("continue", () => launch.loadingUI.ShowContinueDowload(launch.downSize));
        else Show("update", () => launch.loadingUI.ShowHotTips(launch.downSize));
    }

    /// <summary>Presses the auto-answer's button once, in a frame after the prompt was shown; run every frame.</summary>
    public void PressAutoAnswer()
    {
        if (!pending || GameLaunch.AutoAnswer == LaunchAnswer.None || Time.FrameCount <= shownFrame) return;
        pending = false;
        var ui = launch.loadingUI;
        if (!ui.hotTips.ActiveSelf) return;
        var button = GameLaunch.AutoAnswer == LaunchAnswer.Yes
            ? (ui.yesBtn.SceneObject.ActiveSelf ? ui.yesBtn : ui.retryBtn)
            : (ui.noBtn.SceneObject.ActiveSelf ? ui.noBtn : ui.quitBtn);
        button.OnClick.Invoke();
    }

    private void Show(string kind, Action show)
    {
        show();
        LaunchLog.Milestone(LaunchLog.Prompt, kind == "retry"
            ? "kind=retry"
            : string.Create(CultureInfo.InvariantCulture, $"kind={kind} size-kb={launch.downSize:F2} files={launch.downFilePath.Count} script={launch.has_src}"));
        pending = true;
        shownFrame = Time.FrameCount;
    }
}
