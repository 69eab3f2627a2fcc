using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>What the bot and its checks know of the sample game's screen: the buttons worth tapping, the money shown.</summary>
internal static class SampleGameScreen
{
    /// <summary>Logged once the game's screen is up.</summary>
    public const string ReadyLine = "HotFix_Project: the service road is open:";

    /// <summary>The buttons the bot taps, the most useful first: open the upgrades, unlock the next stations, close, watch an ad.</summary>
    public static readonly string[] BotButtons = ["UpgradesButton", "Buy_Repair", "Buy_Wash", "CloseButton", "AdButton"];

    /// <summary>Questions the bot answers whenever one is on screen: the confirmation of an expensive purchase, the away banner.</summary>
    public static readonly string[] Answers = ["OKButton", "AwayOkButton"];

    /// <summary>
    /// The money as a whole number: the HUD's digits label, which the money figure counts from (the figure itself
    /// shows a unit suffix, "1.25k").
    /// </summary>
    public static long Money()
    {
        var hud = World.Current.FindObjectsOfType<Canvas>().Single(c => c.SceneObject.Name == "TycoonHud").SceneObject;
        var label = hud.Transform.Find("TopBar/MoneyCount")!.SceneObject.GetComponent<TextLabel>()!;
        return long.Parse(label.Text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>A save without what changes from one save to the next (when it was made, the boost's seconds left).</summary>
    public static string Comparable(string save) =>
        string.Join(",", save.TrimEnd('}').Split(',').Where(p => !p.StartsWith("\"savedAtUtcTicks\"", StringComparison.Ordinal) && !p.StartsWith("\"boostSeconds\"", StringComparison.Ordinal)));
}
