using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Tests.Launch;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// What the bot and its checks know of the sample game: the lines it logs and the buttons worth tapping.
/// </summary>
internal static class SampleGameScreen
{
    /// <summary>Logged once the road and the interface are up.</summary>
    public const string ReadyLine = "HotFix_Project: the service road is open";

    public const string TutorialStartLine = "HotFix_Project: the tutorial leads to ";

    public const string TutorialDoneLine = "HotFix_Project: the tutorial is done.";

    public const string BoughtLine = "HotFix_Project: bought ";

    public const string BoostLine = "HotFix_Project: the rewarded ad doubles income";

    /// <summary>
    /// The first start's tutorial: the guide mask lets a tap through only around the upgrades button and then around
    /// the buy button it leads to, so trying them all in turn follows it.
    /// </summary>
    public static readonly string[] TutorialPlan =
        ["UpgradesButton", "Buy_Stop", "Buy_Repair", "Buy_Wash", "Buy_Paint", "Buy_Performance", "Buy_Checkout"];

    /// <summary>
    /// The bot's round: open the upgrade panel, try each station's buy button (a price it cannot pay only shows a
    /// hint), close the panel, and offer to watch the ad.
    /// </summary>
    public static readonly string[] Plan = [.. TutorialPlan, "CloseButton", "AdButton"];

    /// <summary>Questions answered first: a purchase's confirmation and the away-earnings banner.</summary>
    public static readonly string[] Answers = ["OKButton", "AwayOkButton"];

    /// <summary>The ad player's video: nothing is tapped while it plays.</summary>
    public static readonly string[] Waits = ["Video"];

    /// <summary>The ad is offered again once the boost it gave (120 s) has run out.</summary>
    public static readonly Dictionary<string, double> Cooldowns = new() { ["AdButton"] = 150 };

    /// <summary>
    /// The error-level lines that are not faults, as the README names them: the launch flow's two at every start and
    /// the ad manager's two for every rewarded ad.
    /// </summary>
    public static readonly string[] DocumentedErrorLines = ["ANDROIDCHANNEL", "返回结果", "ADMgr完成", "ADMgr发奖"];

    public static void AssertNoErrors(LaunchRun run)
    {
        var errors = run.Host.Log.Entries.Where(e => e.Level >= LogLevel.Error && !DocumentedErrorLines.Contains(e.Message)).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "error lines beyond the documented ones:\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// A launcher start in a 1280×720 headless world that loads and enters the real sample script (not the launch
    /// tests' stand-ins), trusting <paramref name="publicPem"/>; not started yet.
    /// </summary>
    public static LaunchRun RealScriptRun(string data, string baseUrl, string publicPem, SdkProfile? sdk = null)
    {
        // Scaled time runs: cars drive and stations work.
        var run = new LaunchRun(data, baseUrl, freezeScaledTime: false, sdkProfile: sdk);
        GameLaunch.SigningPublicKeyPem = publicPem;
        GameLaunch.LoadHotFixAssembly = null;
        GameLaunch.EnterGame = null;
        run.Host.World.Screen.Width = 1280;
        run.Host.World.Screen.Height = 720;
        return run;
    }
}
