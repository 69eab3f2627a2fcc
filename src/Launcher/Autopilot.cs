using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.PublisherSdk.Interface;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Launcher;

/// <summary>
/// Plays a person's part from the "Autopilot" setting, one step after another, so that every login, account and ad
/// path can be run without one (and in a window for screenshots): "click:NAME" waits for an active, interactable
/// button of that name on screen in two frames running and clicks its middle through the input (the event system
/// routes it as a real click), "dispatch:TYPE" runs an account function, "wait:N" waits N frames, "entered" waits for
/// the game's entry, "wait-toasts" waits until the SDK's answers on their way are delivered and every toast has
/// faded, "ad" loads and shows a rewarded video through the ad manager as the script does and "ad-closed" waits for
/// it to close, "text:FRAGMENT" waits until an active text label shows that fragment and logs the label's whole text
/// (how a test outside the process sees what the game shows), "shot:PATH" asks for a screenshot, "quit" quits. Each
/// step writes a line beginning "[autopilot] "; a step that waits longer than <see cref="StepFrameLimit"/> frames ends
/// the run.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string Prefix = "[autopilot] ";
    public const int StepFrameLimit = 3600;

    private readonly ScriptedInputSource clicks = new();
    private IReadOnlyList<AutopilotStep> steps = [];
    private int index;
    private int waited;
    private string? lastToast;
    private Button? clickCandidate;
    private RewardVideoAd? ad;
    private bool adEnded;

    /// <summary>Adds the autopilot for <paramref name="steps"/> on a scene object kept across scene loads.</summary>
    public static Autopilot Start(IReadOnlyList<AutopilotStep> steps)
    {
        var holder = new SceneObject("Autopilot");
        DontDestroyOnLoad(holder);
        var pilot = holder.AddComponent<Autopilot>();
        pilot.steps = steps;
        Log.Info(Prefix + "steps " + string.Join("; ", steps));
        return pilot;
    }

    public override void OnTick()
    {
        if (World.Current.InputSource is not AutopilotInput) World.Current.InputSource = new AutopilotInput(World.Current.InputSource, clicks);
        WatchToasts();
        if (index >= steps.Count) return;
        var step = steps[index];
        if (!Run(step))
        {
            if (++waited <= StepFrameLimit) return;
            Log.Error($"{Prefix}step {index + 1} \"{step}\" did not finish within {StepFrameLimit} frames; quitting.");
            Application.Quit();
            index = steps.Count;
            return;
        }
        Log.Info($"{Prefix}step {index + 1} \"{step}\" done");
        index++;
        waited = 0;
        if (index == steps.Count) Log.Info(Prefix + "all steps done");
    }

    /// <summary>Runs or advances <paramref name="step"/>; true when it is finished.</summary>
    private bool Run(AutopilotStep step)
    {
        switch (step.Verb)
        {
            case "click":
                // The click lands in the next frame: a button is clicked once it has stood in two frames running, so
                // one that a press in this frame has just removed (it goes at the frame's end) is not taken.
                var button = FindButton(step.Argument);
                if (button is null || !ReferenceEquals(button, clickCandidate))
                {
                    clickCandidate = button;
                    return false;
                }
                clickCandidate = null;
                clicks.Click(PointerButton.Primary, button.GetComponent<Image>()!.ScreenBounds.Center);
                return true;
            case "dispatch":
                LoginManager.Instance.FunctionDispatch(Enum.TryParse<LoginType>(step.Argument, ignoreCase: false, out var type) ? type : (LoginType)(-1));
                return true;
            case "wait":
                return waited + 1 >= int.Parse(step.Argument, System.Globalization.CultureInfo.InvariantCulture);
            case "entered":
                return GameLaunch.Instance is { } launch && launch.GameEntries > 0;
            case "wait-toasts":
                // An answer still on its way may bring a toast of its own.
                if (PublisherSdkClient.Current.PendingAnswers > 0) return false;
                return !ToastPresenter.Exists || (ToastPresenter.Instance.CurrentText is null && ToastPresenter.Instance.PendingCount == 0);
            case "ad":
                ShowAd();
                return true;
            case "ad-closed":
                // The close and load-error callbacks arrive after every other event of the ad, the reward's included.
                if (ad is not null && !adEnded) return false;
                Log.Info($"{Prefix}ad ended state={ad?.State} isCompelete={ADManager.Instance?.isCompelete}");
                ad?.Dispose();
                ad = null;
                return true;
            case "text":
                var label = FindText(step.Argument);
                if (label is null) return false;
                Log.Info(Prefix + "text on screen: " + LogText.Safe(label.Text));
                return true;
            case "shot":
                World.Current.Application.RequestScreenshot(step.Argument);
                return true;
            default:
                Application.Quit();
                return true;
        }
    }

    private void ShowAd()
    {
        var manager = ADManager.Instance;
        if (!IsAlive(manager))
        {
            Log.Error(Prefix + "there is no ad manager to listen to the ad.");
            return;
        }
        manager!.isCompelete = false;
        ad = PublisherSdkClient.Current.Ads.CreateRewardVideoAd();
        adEnded = false;
        var shown = ad;
        shown.OnAdLoaded = shown.Show;
        shown.OnAdClosed = () => adEnded = true;
        shown.OnLoadError = (code, message) =>
        {
            Log.Info($"{Prefix}ad load error {code}");
            adEnded = true;
        };
        manager.RegisterRewardVideoAdInteractionListener(shown);
        shown.Load(new RewardVideoAdRequest { AdUnitId = "autopilot-reward", RewardName = "金币", RewardAmount = 100, UserId = PublisherSdkClient.Current.CurrentUser?.OpenId ?? string.Empty });
    }

    private void WatchToasts()
    {
        var text = ToastPresenter.Exists ? ToastPresenter.Instance.CurrentText : null;
        if (text is not null && !ReferenceEquals(text, lastToast)) Log.Info(Prefix + "toast on screen: " + LogText.Safe(text));
        lastToast = text;
    }

    private static Button? FindButton(string name)
    {
        foreach (var button in World.Current.FindObjectsOfType<Button>())
        {
            if (button.SceneObject.Name != name || !button.IsInteractable() || !button.SceneObject.ActiveInHierarchy) continue;
            var image = button.GetComponent<Image>();
            if (image is not null && image.ScreenBounds.Width > 0f && image.ScreenBounds.Height > 0f) return button;
        }
        return null;
    }

    private static TextLabel? FindText(string fragment)
    {
        foreach (var label in World.Current.FindObjectsOfType<TextLabel>())
        {
            if (label.IsActiveAndEnabled && label.Text.Contains(fragment, StringComparison.Ordinal)) return label;
        }
        return null;
    }

    /// <summary>The backend's input with the autopilot's clicks laid over it.</summary>
    private sealed class AutopilotInput(IInputSource? inner, ScriptedInputSource clicks) : IInputSource
    {
        public void Poll(InputState state)
        {
            inner?.Poll(state);
            clicks.Poll(state);
        }
    }
}
