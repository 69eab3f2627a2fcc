namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// What the sample game shows and saves, for the tests that play it from outside the launcher's process through the
/// autopilot: texts it puts on screen and steps that play it.
/// </summary>
internal static class SampleGamePlay
{
    /// <summary>The first release's news line (game/HotFix_Project/SampleRelease.cs, English half).</summary>
    public const string FirstNewsLine = "Welcome to Tidewharf Motors!";

    /// <summary>The second release's news line.</summary>
    public const string SecondNewsLine = "New: the paint booth now sprays gold!";

    /// <summary>The paint booth's unlock price in the upgrade panel: the first release's table, then the second's (game/Release2).</summary>
    public const string FirstPaintPrice = "8.00k";

    public const string SecondPaintPrice = "6.00k";

    /// <summary>
    /// The first start: the news and the panel's prices are read, then cars earn for half a minute (the first cars pay
    /// at the checkout after about twenty seconds). Taps come half a second apart, as a player's do: the interface
    /// drops a tap that follows another within its click lock.
    /// </summary>
    public const string FirstStart =
        "entered; text:" + FirstNewsLine + "; click:UpgradesButton; wait:30; text:" + FirstPaintPrice + "; click:CloseButton; wait:1800";

    /// <summary>
    /// The start after the update: the new news and price, then the tutorial (the repair shop is affordable at once at
    /// the second release's price) is followed to its confirmed purchase.
    /// </summary>
    public const string SecondStart =
        "entered; text:" + SecondNewsLine + "; click:UpgradesButton; wait:30; text:" + SecondPaintPrice + "; click:Buy_Repair; wait:30; click:OKButton; wait:60";

    public const string BoughtRepair = "HotFix_Project: bought Repair shop level 1";
}
