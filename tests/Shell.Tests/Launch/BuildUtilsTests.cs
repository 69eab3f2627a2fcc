/*
 * Pins down how BuildUtils.CheckIsNewVersion decides whether a target version is newer than a
 * source version, and what it logs when a part cannot be parsed.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class BuildUtilsTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2.9", "1.10.0", true)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.2.1", "1.3", false)]
    [InlineData("1.2.3.9", "1.2.4", true)]
    [InlineData("1.2.3", "1.2.3.1", false)]
    public void Compares_the_first_three_numbers_and_needs_all_three(string source, string target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Unlike a version that is too short, a non-numeric or empty part, as in 1..3, also leaves one
    /// error entry.
    /// </summary>
    [Theory]
    [InlineData("1.a.3", "1.2.4")]
    [InlineData("1.2.3", "1.2.x")]
    [InlineData("1..3", "1.2.4")]
    public void A_part_that_is_no_number_is_logged_and_answers_false(string source, string target)
    {
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith($"parse version error. clientversion: {source} serverversion: {target}\n ", entry.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(BuildUtils.CheckIsNewVersion), entry.Message, StringComparison.Ordinal); // the stack trace follows
    }
}
