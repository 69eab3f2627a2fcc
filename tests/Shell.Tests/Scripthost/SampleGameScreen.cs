using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>What the bot and its checks know of the sample game's screen: the buttons worth tapping, the money shown.</summary>
internal static class SampleGameScreen
{
    /// <summary>Logged once the game's screen is up.</summary>
    public const string ReadyLine = "HotFix_Project: the garage is open.";

    /// <summary>The buttons the bot taps, the most useful first.</summary>
    public static readonly string[] BotButtons = ["ServiceButton"];

    /// <summary>The money figure on screen, as a whole number.</summary>
    public static long Money()
    {
        var label = SceneObject.Find("GarageScreen")!.Transform.Find("TopBar/Money")!.SceneObject.GetComponent<TextLabel>()!;
        var digits = new string(label.Text.Where(char.IsAsciiDigit).ToArray());
        return long.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>A save without what changes from one start to the next (the start count).</summary>
    public static string Comparable(string save) =>
        string.Join(";", save.Split(';').Where(p => !p.StartsWith("starts=", StringComparison.Ordinal)));
}
