/*
 * Runs a rewarded-video flow from script code and checks it from both sides. The test installs an
 * SDK client with a chosen viewer behaviour and adds the ADManager before entering the script,
 * whose Init sends the reports and loads the ad. Callbacks then drive the rest: loaded shows the
 * video, closed logs the reward flag and disposes the ad. The log gives the order the script saw,
 * and the SDK journal gives the calls that arrived.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>A compiled script drives the SDK through the bound surface as a game would: analytics, a favourites report and a rewarded video.</summary>
public sealed class SdkSurfaceScriptTests : IDisposable
{
    private const string Game = """
        using Tidewharf.PublisherSdk;
        using Tidewharf.PublisherSdk.Ads;
        using Tidewharf.Shell.Channel;

        namespace HotFix_Project
        {
            public static class Main
            {
                private static RewardVideoAd? ad;

                public static void Init()
                {
                    var sdk = PublisherSdkClient.Current;
                    sdk.Analytics.SendEvent("enter_garage", "{\"level\":3}");
                    sdk.GameReport.ReportAddToFavorites("car", "Roadster", "car-17", 1, true);
                    ADManager.Instance!.isCompelete = false;
                    var request = new RewardVideoAdRequest();
                    request.AdUnitId = "unit-reward-1";
                    request.UserId = "local-open-id-0001";
                    request.RewardName = "金币";
                    request.RewardAmount = 100;
                    request.MediaExtra = "garage";
                    request.Orientation = VideoOrientation.Horizontal;
                    request.ExpressAd = true;
                    ad = sdk.Ads.CreateRewardVideoAd();
                    ad.OnLoadError = LoadError;
                    ad.OnAdLoaded = Loaded;
                    ad.OnVideoCached = Cached;
                    ad.OnAdShown = Shown;
                    ad.OnAdClosed = Closed;
                    ADManager.Instance.RegisterRewardVideoAdInteractionListener(ad);
                    ad.Load(request);
                }

                private static void LoadError(int code, string message) => Log.Info("script: load error " + code);
                private static void Loaded() { Log.Info("script: loaded"); ad!.Show(); }
                private static void Cached() => Log.Info("script: cached");
                private static void Shown() => Log.Info("script: shown");
                private static void Closed()
                {
                    Log.Info("script: closed, reward " + ADManager.Instance!.isCompelete);
                    ad!.Dispose();
                }
            }
        }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public SdkSurfaceScriptTests() => host.World.Application.DataPath = AppContext.BaseDirectory;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(AdViewer.Watch, true)]
    [InlineData(AdViewer.Skip, false)]
    public void A_script_loads_and_shows_a_rewarded_video_and_reads_the_flag(AdViewer viewer, bool rewarded)
    {
        // The video lasts 2 seconds and may be skipped after 1, so the two viewers part ways at a
        // known moment: Watch stays to the end and Skip leaves early without the reward.
        var sdk = PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default with
        {
            RewardVideo = new RewardVideoProfile { VideoSeconds = 2f, SkipAfterSeconds = 1f, Viewer = viewer },
        }));
        // Init dereferences ADManager.Instance, so the component has to exist before the script is
        // entered.
        new SceneObject("ADManager").AddComponent<ADManager>();
        var wrapper = HotfixScript.Load(Game);
        // A refused script shows up as an error in the log, so this separates a load failure from
        // a failure in the ad flow below.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        wrapper.EnterGame();
        // 120 steps of 0.05 s make 6 s of simulated time, enough for loading, the 2 s video and
        // closing.
        host.Step(120, 0.05);

        var said = host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("script: ", StringComparison.Ordinal));
        // The flag is set to false by Init before the load, so True in the last line must come
        // from this viewing.
        Assert.Equal(["script: loaded", "script: cached", "script: shown", "script: closed, reward " + rewarded], said);
        Assert.Equal(rewarded, ADManager.Instance!.isCompelete);
        Assert.Equal("label=enter_garage params={\"level\":3}", Assert.Single(sdk.Journal.Named("Analytics.SendEvent")).Detail);
        Assert.Single(sdk.Journal.Named("GameReport.AddToFavorites"));
        // The journal shortens the user id to its first two and last two characters:
        // local-open-id-0001 becomes lo***01. The other request fields appear as the script set
        // them.
        Assert.Equal(
            "ad=1 unit=unit-reward-1 user=lo***01 reward=100 金币 extra=garage orientation=Horizontal express=True",
            Assert.Single(sdk.Journal.Named("RewardVideo.Load")).Detail);
        // Closed disposes the ad once, and the journal must show that single call.
        Assert.Single(sdk.Journal.Named("RewardVideo.Dispose"));
    }
}
