using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The loading screen of the first scene: a title line, a progress bar with its figure, the health tips and the update
/// prompt (<see cref="hotTips"/>), whose message, size line and four buttons are arranged for three cases: updates
/// available, an interrupted download to continue, and a network problem to retry after. The update flow drives the
/// title, the prompts and the size progress; the game script later drives the percentage, the title and the health
/// tips and finally closes the screen. Sizes are in kilobytes. Every widget reference is set in the scene; the prompt
/// buttons call back into <see cref="Actions"/>.
/// </summary>
public class LoadingUI : Behaviour
{
    public const string UpdatesAvailableText = "有更新资源，是否下载";
    public const string ContinueDownloadText = "继续下载？";
    public const string CheckNetworkText = "请检查网络后重试！";
    public const string SizePrefix = "大小：";

    public SceneObject hotTips = null!;
    public Image progressBar = null!;
    public TextLabel progressText = null!;
    public Button yesBtn = null!;
    public Button noBtn = null!;
    public Button retryBtn = null!;
    public Button quitBtn = null!;
    public TextLabel titleText = null!;
    public TextLabel downSizeText = null!;
    public TextLabel tipsText = null!;
    public SceneObject healthTips = null!;
    public SceneObject progressBg = null!;

    /// <summary>Where the animated bar is heading.</summary>
    public float tar_fillAmount;

    /// <summary>The animation's parameter; it grows with every animated frame and is never reset.</summary>
    public float fill_timer;

    /// <summary>Seconds over which the parameter reaches 1.</summary>
    public float fill_time = 0.5f;

    /// <summary>The bar eases towards <see cref="tar_fillAmount"/> each frame while set.</summary>
    public bool isDoFill;

    /// <summary>The launch controller the prompt buttons call; set by the controller when it starts.</summary>
    public ILaunchActions? Actions { get; set; }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Destroys the whole loading screen.</summary>
    public void Close() => Destroy(SceneObject);

    public void SetLoadingText(string str) => titleText.Text = str;

    /// <summary>Shows or hides the title line and the bar together.</summary>
    public void HideOrShowPorgress(bool show)
    {
        titleText.SceneObject.SetActive(show);
        progressBg.SetActive(show);
    }

    /// <summary>True shows the health tips, false hides them (the name reads the other way round; callers rely on this).</summary>
    public void OnShowOrHideHealthTips(bool hide) => healthTips.SetActive(hide);

    /// <summary>Percentage progress, 0 to 1: stops the animation, sets the bar at once and shows the whole percent rounded up.</summary>
    public void SetProgress(float progress)
    {
        isDoFill = false;
        progressBar.FillAmount = progress;
        progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Ceiling(progress * 100f));
    }

    /// <summary>
    /// Size progress in kilobytes: shows "now/total" and lets the bar ease towards their ratio. The current size turns
    /// into megabytes from 1024 on, the total only above 1024. A zero ratio empties the bar at once.
    /// </summary>
    public void SetProgress(float now_size, float total_size)
    {
        isDoFill = true;
        var now = now_size >= 1024f ? Megabytes(now_size) : Kilobytes(now_size);
        var total = total_size > 1024f ? Megabytes(total_size) : Kilobytes(total_size);
        progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", now, total);

        var ratio = now_size / total_size;
        if (ratio != 0f) tar_fillAmount = ratio;
        else progressBar.FillAmount = 0f;
    }

    /// <summary>The prompt for available updates: yes downloads, no loads the installed files.</summary>
    public void ShowHotTips(float size)
    {
        RemoveEvent();
        tipsText.Text = UpdatesAvailableText;
        Arrange(yes: true, no: true, retry: false, quit: false);
        yesBtn.OnClick.AddListener(OnYes);
        noBtn.OnClick.AddListener(OnNo);
        downSizeText.Text = SizeLine(size);
        hotTips.SetActive(true);
    }

    /// <summary>The prompt for an interrupted download: continue or quit.</summary>
    public void ShowContinueDowload(float size)
    {
        RemoveEvent();
        tipsText.Text = ContinueDownloadText;
        Arrange(yes: true, no: false, retry: false, quit: true);
        downSizeText.SceneObject.SetActive(false);
        yesBtn.OnClick.AddListener(OnContinueDownload);
        quitBtn.OnClick.AddListener(OnQuit);
        downSizeText.Text = SizeLine(size);
        downSizeText.SceneObject.SetActive(true);
        hotTips.SetActive(true);
    }

    /// <summary>The prompt for a network problem while a download is pending: retry or quit.</summary>
    public void RetryTips()
    {
        RemoveEvent();
        tipsText.Text = CheckNetworkText;
        Arrange(yes: false, no: false, retry: true, quit: true);
        downSizeText.SceneObject.SetActive(false);
        retryBtn.OnClick.AddListener(OnRetry);
        quitBtn.OnClick.AddListener(OnQuit);
        hotTips.SetActive(true);
    }

    public override void OnStart()
    {
        var missing = MissingReferences();
        if (missing.Count > 0)
            Log.Error($"LoadingUI on \"{SceneObject.Name}\": {string.Join(", ", missing)} not set; the loading screen cannot work without them.");
    }

    public override void OnTick()
    {
        if (!isDoFill || progressBar.FillAmount >= tar_fillAmount) return;
        fill_timer += Time.DeltaTime / fill_time;
        var current = progressBar.FillAmount;
        progressBar.FillAmount = current + (tar_fillAmount - current) * Math.Clamp(fill_timer, 0f, 1f);
    }

    public override void OnDestroyed() => RemoveEvent();

    // Also runs when the screen is destroyed, so the buttons may already be gone; the listeners go all the same.
    private void RemoveEvent()
    {
        noBtn?.OnClick.RemoveAllListeners();
        yesBtn?.OnClick.RemoveAllListeners();
        retryBtn?.OnClick.RemoveAllListeners();
        quitBtn?.OnClick.RemoveAllListeners();
    }

    private void OnYes()
    {
        Answered(yesBtn);
        Launch(nameof(OnYes))?.Download();
        hotTips.SetActive(false);
    }

    private void OnNo()
    {
        Answered(noBtn);
        Launch(nameof(OnNo))?.LoadGame();
        hotTips.SetActive(false);
    }

    private void OnRetry()
    {
        Answered(retryBtn);
        hotTips.SetActive(false);
        Launch(nameof(OnRetry))?.CheckHotupdate();
    }

    private void OnContinueDownload() => OnYes();

    private void OnQuit()
    {
        Answered(quitBtn);
        if (Actions is null) Application.Quit();
        else Actions.Quit();
    }

    /// <summary>The "answered" milestone, for a player's click and an unattended answer alike.</summary>
    private static void Answered(Button button) => LaunchLog.Milestone(LaunchLog.Answered, "button=" + button.SceneObject.Name);

    private ILaunchActions? Launch(string action)
    {
        if (Actions is null) Log.Error($"LoadingUI.{action}: no launch controller is set; the button does nothing.");
        return Actions;
    }

    private void Arrange(bool yes, bool no, bool retry, bool quit)
    {
        yesBtn.SceneObject.SetActive(yes);
        noBtn.SceneObject.SetActive(no);
        retryBtn.SceneObject.SetActive(retry);
        quitBtn.SceneObject.SetActive(quit);
    }

    /// <summary>"大小：" and the size: megabytes with two decimals from 1024 kilobytes on, otherwise whole kilobytes (truncated).</summary>
    private static string SizeLine(float size) =>
        SizePrefix + (size >= 1024f
            ? Megabytes(size)
            : string.Format(CultureInfo.InvariantCulture, "{0}kb", (int)size));

    private static string Megabytes(float kilobytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0}m", (kilobytes / 1024f).ToString("F2", CultureInfo.InvariantCulture));

    private static string Kilobytes(float kilobytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0}kb", kilobytes.ToString("F2", CultureInfo.InvariantCulture));

    private List<string> MissingReferences()
    {
        var missing = new List<string>();
        void Check(EngineObject? value, string name) { if (!IsAlive(value)) missing.Add(name); }
        Check(hotTips, nameof(hotTips));
        Check(progressBar, nameof(progressBar));
        Check(progressText, nameof(progressText));
        Check(yesBtn, nameof(yesBtn));
        Check(noBtn, nameof(noBtn));
        Check(retryBtn, nameof(retryBtn));
        Check(quitBtn, nameof(quitBtn));
        Check(titleText, nameof(titleText));
        Check(downSizeText, nameof(downSizeText));
        Check(tipsText, nameof(tipsText));
        Check(healthTips, nameof(healthTips));
        Check(progressBg, nameof(progressBg));
        return missing;
    }
}
