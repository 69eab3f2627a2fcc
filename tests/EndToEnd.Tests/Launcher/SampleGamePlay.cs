namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// What the sample game shows and saves, for the tests that play it from outside the launcher's process through the
/// autopilot: texts it puts on screen, steps that play it, and the "PLAYER_DATA" text those steps leave.
/// </summary>
internal static class SampleGamePlay
{
    /// <summary>On screen once the garage is open at a first start.</summary>
    public const string FirstStartText = "Welcome to your garage!";

    /// <summary>Autopilot steps that play a little: one car serviced.</summary>
    public const string PlayALittle = "click:ServiceButton; wait:10";

    public const string SaveAfterPlaying = "cars=1;money=1250;sound=1;starts=1";

    /// <summary>On screen at the second start, after the update.</summary>
    public const string SecondStartText = "Welcome back! Visit number 2.";

    /// <summary>The first start's save read back and saved again by the second start.</summary>
    public const string SaveAfterUpdate = "cars=1;money=1250;sound=1;starts=2";

    /// <summary>The second release's news line (game/HotFix_Project/SampleRelease.cs, English half).</summary>
    public const string SecondNewsLine = "New: the paint booth now sprays gold!";
}
