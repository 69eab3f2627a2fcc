using System.Text.Json;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// What the sample game shows and saves, for the tests that play it from outside the launcher's process through the
/// autopilot: texts it puts on screen, steps that play it, and checks of the "PLAYER_DATA" text those steps leave.
/// </summary>
internal static class SampleGamePlay
{
    /// <summary>On screen once the road is open at a first start: the first release's news line (English half).</summary>
    public const string FirstStartText = "Welcome to Tidewharf Motors!";

    /// <summary>Autopilot steps that play a little: cars drive and pay for ten seconds.</summary>
    public const string PlayALittle = "wait:600";

    /// <summary>On screen at the second start, after the update: the second release's news line.</summary>
    public const string SecondStartText = SecondNewsLine;

    /// <summary>The second release's news line (game/HotFix_Project/SampleRelease.cs, English half).</summary>
    public const string SecondNewsLine = "New: the paint booth now sprays gold!";

    /// <summary>The save of a game that was played: this game's save version with money and the station levels.</summary>
    public static void AssertPlayed(string save)
    {
        using var document = JsonDocument.Parse(save);
        var root = document.RootElement;
        Assert.Equal(2, root.GetProperty("version").GetInt32());
        Assert.Matches("^[0-9]+$", root.GetProperty("money").GetString()!);
        Assert.Equal(6, root.GetProperty("levels").EnumerateObject().Count());
    }

    /// <summary>The save after the update kept the earlier one: the same stations and tutorial state, at least the money it had.</summary>
    public static void AssertKept(string before, string after)
    {
        AssertPlayed(after);
        using var earlier = JsonDocument.Parse(before);
        using var later = JsonDocument.Parse(after);
        var (a, b) = (earlier.RootElement, later.RootElement);
        Assert.Equal(a.GetProperty("levels").GetRawText(), b.GetProperty("levels").GetRawText());
        Assert.Equal(a.GetProperty("tutorialDone").GetBoolean(), b.GetProperty("tutorialDone").GetBoolean());
        var (moneyBefore, moneyAfter) = (a.GetProperty("money").GetString()!, b.GetProperty("money").GetString()!);
        Assert.True(moneyAfter.Length > moneyBefore.Length || (moneyAfter.Length == moneyBefore.Length && string.CompareOrdinal(moneyAfter, moneyBefore) >= 0),
            $"the money went from {moneyBefore} to {moneyAfter}");
    }
}
