using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Ads;

namespace Tidewharf.Shell.Channel;

/// <summary>
/// Listens to a rewarded video ad and raises <see cref="isCompelete"/> once the player has earned the reward: when the
/// video has played to its end, or when the SDK verifies the reward. A verification whose verdict is "not verified"
/// grants nothing. The script loads and shows the ad, reads the flag and clears it. <see cref="Instance"/> is the most
/// recently created ad manager. Main thread only.
/// </summary>
public class ADManager : Behaviour
{
    public const string RewardGrantedLog = "ADMgr发奖";
    public const string CompletedLog = "ADMgr完成";

    /// <summary>The most recently created ad manager.</summary>
    public static ADManager? Instance;

    /// <summary>The reward has been earned; the shell never clears it.</summary>
    public bool isCompelete;

    /// <summary>Held for the script; the shell never invokes it.</summary>
    public Action? AdCallback;

    public override void OnCreate() => Instance = this;

    /// <summary>Wires the five interaction callbacks of <paramref name="ad"/> to this manager, replacing what it held; an empty ad does nothing.</summary>
    public void RegisterRewardVideoAdInteractionListener(RewardVideoAd? ad)
    {
        if (ad is null) return;
        ad.OnVideoError = static () => { };
        ad.OnRewardVerified = RewardVerified;
        ad.OnAdClicked = static () => { };
        ad.OnVideoSkipped = static () => { };
        ad.OnVideoCompleted = VideoCompleted;
    }

    private void RewardVerified(bool verified, float amount, string name)
    {
        if (!verified)
        {
            Log.Warning($"ADMgr: the reward ({amount.ToString(CultureInfo.InvariantCulture)} {name}) was not verified; nothing is granted for it.".ReplaceLineEndings(" "));
            return;
        }
        isCompelete = true;
        Log.Error(RewardGrantedLog);
    }

    private void VideoCompleted()
    {
        isCompelete = true;
        Log.Error(CompletedLog);
    }
}
