/*
 * Checks the ranges of a profile that the loader has already built from JSON. Each breach adds one
 * sentence to the loader's problem list, which makes Parse throw, while Load only logs it.
 * Sections are immutable records, so corrections go into local copies that are joined into a new
 * profile at the end.
 */
namespace Tidewharf.PublisherSdk;

/// <summary>The ranges of a profile's values: a value outside its range is reported and set back to its default.</summary>
internal static class SdkProfileRules
{
    public static SdkProfile Apply(SdkProfile profile, List<string> problems)
    {
        var defaults = SdkProfile.Default;
        var login = profile.Login;
        if (login.FailuresFirst < 0)
        {
            problems.Add("\"login.failuresFirst\" must be 0 or more; using the default.");
            login = login with { FailuresFirst = defaults.Login.FailuresFirst };
        }
        if (string.IsNullOrEmpty(login.OpenId))
        {
            problems.Add("\"login.openId\" must be a non-empty text; using the default.");
            login = login with { OpenId = defaults.Login.OpenId };
        }
        // Unlike a bad scalar, a bad entry is dropped, not defaulted: three accounts with one
        // empty id leave two and one problem.
        var accounts = login.Accounts.Where(a => !string.IsNullOrEmpty(a.OpenId)).ToList();
        if (accounts.Count != login.Accounts.Count)
        {
            problems.Add("\"login.accounts\" entries need a non-empty \"openId\"; those without one are left out.");
            login = login with { Accounts = accounts };
        }
        var video = profile.RewardVideo;
        // A NaN would pass these comparisons; the loader admits only finite numbers.
        if (video.VideoSeconds <= 0f || video.VideoSeconds > 600f)
        {
            problems.Add("\"rewardVideo.videoSeconds\" must be more than 0 and at most 600; using the default.");
            video = video with { VideoSeconds = defaults.RewardVideo.VideoSeconds };
        }
        if (video.SkipAfterSeconds < 0f)
        {
            problems.Add("\"rewardVideo.skipAfterSeconds\" must be 0 or more; using the default.");
            video = video with { SkipAfterSeconds = defaults.RewardVideo.SkipAfterSeconds };
        }
        var toast = profile.Toast;
        // Both values fall back together: seconds 5 with fadeSeconds 11 gives 2 and 0.5, losing
        // the valid 5.
        if (toast.Seconds <= 0f || toast.Seconds > 60f || toast.FadeSeconds < 0f || toast.FadeSeconds > 10f)
        {
            problems.Add("\"toast.seconds\" must be more than 0 and at most 60, \"toast.fadeSeconds\" 0 to 10; using the defaults.");
            toast = defaults.Toast;
        }
        return profile with { Login = login, RewardVideo = video, Toast = toast };
    }
}
