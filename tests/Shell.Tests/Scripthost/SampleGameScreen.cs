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
}
