using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Interface;

namespace Tidewharf.PublisherSdk.Ads;

/// <summary>
/// One rewarded video ad: loaded once with a request, shown once in the SDK's video player, then disposed. The load
/// callbacks (<see cref="OnLoadError"/>, <see cref="OnAdLoaded"/>, <see cref="OnVideoCached"/>, <see cref="OnAdShown"/>,
/// <see cref="OnAdClosed"/>) and the interaction callbacks (<see cref="OnVideoError"/>, <see cref="OnRewardVerified"/>,
/// <see cref="OnAdClicked"/>, <see cref="OnVideoSkipped"/>, <see cref="OnVideoCompleted"/>) are fields the caller sets;
/// each is read when its event is delivered, on the main thread in a frame after the event, and an empty one is
/// skipped. A video played to its end reports completion, then the reward verification. Showing an ad that is not
/// loaded (or a second time) is refused with an error line and no event; disposing it while it shows closes the player
/// and nothing more is delivered.
/// </summary>
public sealed class RewardVideoAd
{
    private readonly PublisherSdkClient sdk;

    public Action<int, string>? OnLoadError;
    public Action? OnAdLoaded;
    public Action? OnVideoCached;
    public Action? OnAdShown;
    public Action? OnAdClosed;

    public Action? OnVideoError;
    public Action<bool, float, string>? OnRewardVerified;
    public Action? OnAdClicked;
    public Action? OnVideoSkipped;
    public Action? OnVideoCompleted;

    internal RewardVideoAd(PublisherSdkClient sdk, int number)
    {
        this.sdk = sdk;
        Number = number;
    }

    /// <summary>The ad's number in this run (1 for the first one created).</summary>
    public int Number { get; }

    public RewardVideoAdState State { get; private set; } = RewardVideoAdState.Created;

    /// <summary>The request of the last load, or null before.</summary>
    public RewardVideoAdRequest? Request { get; private set; }

    /// <summary>Loads the ad; in later frames either <see cref="OnLoadError"/> or <see cref="OnAdLoaded"/> (then maybe <see cref="OnVideoCached"/>).</summary>
    public void Load(RewardVideoAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is not (RewardVideoAdState.Created or RewardVideoAdState.LoadFailed))
        {
            Refuse("Load", $"it is {State}");
            return;
        }
        Request = request;
        State = RewardVideoAdState.Loading;
        Record("Load", request.ToString());
        var profile = sdk.Profile.RewardVideo;
        Deliver(() =>
        {
            if (profile.Load == AdLoadOutcome.Error)
            {
                State = RewardVideoAdState.LoadFailed;
                Record("LoadError", $"code={profile.Code} message={profile.Message}");
                OnLoadError?.Invoke(profile.Code, profile.Message);
                return;
            }
            State = RewardVideoAdState.Loaded;
            Record("Loaded");
            // The cache report is queued first, so it arrives before anything the loaded callback starts (a show).
            if (profile.Cached)
            {
                Deliver(() =>
                {
                    Record("VideoCached");
                    OnVideoCached?.Invoke();
                });
            }
            OnAdLoaded?.Invoke();
        });
    }

    /// <summary>Shows the loaded ad in the SDK's video player; <see cref="OnAdShown"/> follows in a later frame.</summary>
    public void Show()
    {
        if (State != RewardVideoAdState.Loaded)
        {
            Refuse("Show", State == RewardVideoAdState.Showing ? "it is already showing" : $"it is {State}, not loaded");
            return;
        }
        if (!RewardVideoPlayer.Instance.Play(this, sdk.Profile.RewardVideo))
        {
            Record("VideoError", "the player cannot be shown");
            Deliver(() => OnVideoError?.Invoke());
            return;
        }
        State = RewardVideoAdState.Showing;
        Record("Show");
        Deliver(() =>
        {
            Record("Shown");
            OnAdShown?.Invoke();
        });
    }

    /// <summary>Releases the ad: a showing player closes at once, and no callback runs after this.</summary>
    public void Dispose()
    {
        if (State == RewardVideoAdState.Disposed) return;
        var wasShowing = State == RewardVideoAdState.Showing;
        State = RewardVideoAdState.Disposed;
        if (wasShowing && RewardVideoPlayer.Exists) RewardVideoPlayer.Instance.Stop(this);
        Record("Dispose", wasShowing ? "while showing" : string.Empty);
    }

    internal void PlayerClicked() => Event("Clicked", () => OnAdClicked?.Invoke());

    internal void PlayerSkipped() => Event("Skipped", () => OnVideoSkipped?.Invoke());

    internal void PlayerCompleted()
    {
        var reward = sdk.Profile.RewardVideo.Reward;
        Event("Completed", () => OnVideoCompleted?.Invoke());
        Event("RewardVerified", () => OnRewardVerified?.Invoke(reward.Verified, reward.Amount, reward.Name),
            $"verified={reward.Verified} amount={reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} name={reward.Name}");
    }

    internal void PlayerClosed()
    {
        if (State == RewardVideoAdState.Showing) State = RewardVideoAdState.Closed;
        Event("Closed", () => OnAdClosed?.Invoke());
    }

    private void Event(string name, Action callback, string detail = "")
    {
        if (State == RewardVideoAdState.Disposed) return;
        Record(name, detail);
        Deliver(callback);
    }

    private void Deliver(Action callback) => LaterFrame.Deliver(() =>
    {
        if (State != RewardVideoAdState.Disposed) callback();
    });

    private void Refuse(string operation, string reason)
    {
        Record(operation + "Refused", reason);
        Log.Error($"Publisher SDK: rewarded video ad {Number}: {operation} refused: {reason}.");
    }

    private void Record(string name, string detail = "") =>
        sdk.Journal.Record("RewardVideo." + name, detail.Length == 0 ? "ad=" + Number : $"ad={Number} {detail}");
}
