using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// What the bot and its checks know of the sample game: the lines it logs, the buttons worth tapping, and the
/// figures of its save ("PLAYER_DATA", a JSON object).
/// </summary>
internal static class SampleGameScreen
{
    /// <summary>Logged once the road and the interface are up.</summary>
    public const string ReadyLine = "HotFix_Project: the service road is open";

    public const string TutorialStartLine = "HotFix_Project: the tutorial leads to ";

    public const string TutorialDoneLine = "HotFix_Project: the tutorial is done.";

    public const string BoughtLine = "HotFix_Project: bought ";

    public const string BoostLine = "HotFix_Project: the rewarded ad doubles income";

    public static readonly string[] Stations = ["stop", "repair", "wash", "paint", "performance", "checkout"];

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

    /// <summary>The figures of a save that the bot's checks compare.</summary>
    public sealed record Save(BigInteger Money, int[] Levels, bool TutorialDone, long CarsServiced, string Settings)
    {
        public int OpenStations => Levels.Count(l => l > 0);

        public static Save Read(string text)
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            var levels = root.GetProperty("levels");
            var settings = string.Join(";", new[] { "musicOn", "effectsOn", "musicVolume", "effectsVolume" }.Select(n => n + "=" + root.GetProperty(n).GetRawText()));
            return new Save(
                BigInteger.Parse(root.GetProperty("money").GetString()!, CultureInfo.InvariantCulture),
                [.. Stations.Select(s => levels.GetProperty(s).GetInt32())],
                root.GetProperty("tutorialDone").GetBoolean(),
                root.GetProperty("carsServiced").GetInt64(),
                settings);
        }
    }
}
