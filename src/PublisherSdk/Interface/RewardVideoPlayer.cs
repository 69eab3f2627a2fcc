using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk.Ads;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// The rewarded video player: a full-screen panel on the SDK canvas with the video, a countdown of the seconds left,
/// a skip button once the profile's skip time has passed, and a close button when the video has ended. Clicking the
/// video reports a click; skip reports the skip and closes; the end reports completion and the reward; close closes.
/// With a viewer of "watch" or "skip" the profile plays the part of the player. Time is unscaled. One video at a time.
/// </summary>
public sealed class RewardVideoPlayer : CanvasSingleton<RewardVideoPlayer>
{
    private SceneObject? panel;
    private RewardVideoAd? ad;
    private RewardVideoProfile profile = new();
    private TextLabel countdown = null!;
    private Image progress = null!;
    private bool clicked;

    /// <summary>The ad being shown, or null.</summary>
    public RewardVideoAd? Current => ad;

    /// <summary>Seconds of the video played so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True once the video has played to its end (the close button is up).</summary>
    public bool Ended { get; private set; }

    public Button? VideoButton { get; private set; }

    public Button? SkipButton { get; private set; }

    public Button? CloseButton { get; private set; }

    /// <summary>The countdown's text ("15"), or empty when nothing is shown.</summary>
    public string CountdownText => ad is null ? string.Empty : countdown.Text;

    /// <summary>Opens the player for <paramref name="video"/>; false when another video is playing or the template is unusable.</summary>
    public bool Play(RewardVideoAd video, RewardVideoProfile videoProfile)
    {
        ArgumentNullException.ThrowIfNull(video);
        if (ad is not null)
        {
            Log.Error($"Publisher SDK: rewarded video ad {video.Number} cannot play while ad {ad.Number} is playing.");
            return false;
        }
        var root = SdkTemplates.Instantiate(SdkTemplates.AdPlayer, Canvas.Transform);
        if (root is null) return false;
        var widgets = new TemplateWidgets(root, SdkTemplates.AdPlayer);
        var videoButton = widgets.Get<Button>("Video");
        var bar = widgets.Get<Image>("Video/Progress");
        var label = widgets.Get<TextLabel>("Countdown/Text");
        var skip = widgets.Get<Button>("Skip");
        var close = widgets.Get<Button>("Close");
        if (!widgets.Complete()) return false;

        panel = root;
        ad = video;
        profile = videoProfile ?? new RewardVideoProfile();
        countdown = label;
        progress = bar;
        VideoButton = videoButton;
        SkipButton = skip;
        CloseButton = close;
        Elapsed = 0f;
        Ended = false;
        clicked = false;
        videoButton.OnClick.AddListener(Click);
        skip.OnClick.AddListener(Skip);
        close.OnClick.AddListener(Close);
        skip.SceneObject.SetActive(false);
        close.SceneObject.SetActive(false);
        Show();
        return true;
    }

    /// <summary>Closes the player for <paramref name="video"/> without reporting anything (the ad was disposed).</summary>
    public void Stop(RewardVideoAd video)
    {
        if (ReferenceEquals(ad, video)) Remove();
    }

    public override void OnTick()
    {
        if (ad is null || Ended) return;
        Elapsed = Math.Min(Elapsed + Time.UnscaledDeltaTime, profile.VideoSeconds);
        if (profile.Viewer != AdViewer.Player && profile.Clicked && !clicked && Elapsed >= Math.Min(1f, profile.VideoSeconds / 2f)) Click();
        if (Elapsed >= profile.VideoSeconds)
        {
            Ended = true;
            SkipButton!.SceneObject.SetActive(false);
            CloseButton!.SceneObject.SetActive(true);
            Show();
            var video = ad;
            video.PlayerCompleted();
            if (profile.Viewer != AdViewer.Player) Close();
            return;
        }
        var canSkip = Elapsed >= profile.SkipAfterSeconds;
        if (canSkip && profile.Viewer == AdViewer.Skip)
        {
            Skip();
            return;
        }
        if (canSkip != SkipButton!.SceneObject.ActiveSelf) SkipButton.SceneObject.SetActive(canSkip);
        Show();
    }

    private void Show()
    {
        var left = Math.Max(0f, profile.VideoSeconds - Elapsed);
        countdown.Text = Ended ? "0" : Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        progress.FillAmount = profile.VideoSeconds <= 0f ? 1f : Elapsed / profile.VideoSeconds;
    }

    private void Click()
    {
        if (ad is null || Ended) return;
        clicked = true;
        ad.PlayerClicked();
    }

    private void Skip()
    {
        if (ad is null || Ended || Elapsed < profile.SkipAfterSeconds) return;
        var video = ad;
        Remove();
        video.PlayerSkipped();
        video.PlayerClosed();
    }

    private void Close()
    {
        if (ad is null || !Ended) return;
        var video = ad;
        Remove();
        video.PlayerClosed();
    }

    private void Remove()
    {
        if (IsAlive(panel)) Destroy(panel!);
        panel = null;
        ad = null;
        VideoButton = SkipButton = CloseButton = null;
    }
}
