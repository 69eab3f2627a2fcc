/*
 * Pins down how text from outside is prepared for a log line and how a release tag is judged.
 * ForLog must return one line with quotes, backslashes, control and invisible characters escaped,
 * and must cut long values while stating their length. Problem returns null for an acceptable tag
 * and otherwise a phrase naming the reason, of which the tests mostly match a fragment.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class OutsideTextTests
{
    [Theory]
    [InlineData("v1.2.3", "v1.2.3")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\n[launch] game-entered", "a\\r\\n[launch] game-entered")]
    [InlineData("say \"hi\" \\ there", "say \\\"hi\\\" \\\\ there")]
    [InlineData("bell\u0007 del\u007f", "bell\\u0007 del\\u007f")]
    [InlineData("line\u2028sep\u200bzw", "line\\u2028sep\\u200bzw")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ForLog_keeps_a_value_on_one_line_and_inside_its_quotes(string? text, string expected) =>
        Assert.Equal(expected, OutsideText.ForLog(text));

    [Fact]
    public void ForLog_cuts_a_long_value_and_says_how_long_it_was()
    {
        // 20 * 1024 * 1024 is 20971520, the full length that the suffix must report although only
        // LogLimit characters are kept.
        var huge = new string('7', 20 * 1024 * 1024);
        var logged = OutsideText.ForLog(huge);
        Assert.Equal(new string('7', OutsideText.LogLimit) + "…(20971520 chars)", logged);
        // With a limit of 2, "abc" keeps "ab" and still reports its 3 characters; the suffix comes
        // on top of the limit.
        Assert.Equal("ab…(3 chars)", OutsideText.ForLog("abc", 2));
    }

    [Theory]
    [InlineData("a4ba2a60fb07e016", null)]
    [InlineData("release 7", null)]
    [InlineData("v9\n[launch] x", "control character")]
    [InlineData("tab\there", "control character")]
    [InlineData("zero\u200bwidth", "invisible")]
    [InlineData("para\u2029graph", "line separator")]
    public void Problem_refuses_tags_with_control_or_invisible_characters(string tag, string? fragment)
    {
        var problem = OutsideText.Problem(tag);
        // A null fragment in the data means the tag must be accepted.
        if (fragment is null) Assert.Null(problem);
        else Assert.Contains(fragment, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Problem_refuses_a_tag_longer_than_the_limit_and_a_missing_one()
    {
        Assert.Null(OutsideText.Problem(new string('a', OutsideText.TagLimit)));
        // The message gives the real length, 129 for one character over, which also fixes TagLimit
        // at 128.
        Assert.Contains("129 characters long", OutsideText.Problem(new string('a', OutsideText.TagLimit + 1)), StringComparison.Ordinal);
        Assert.Equal("it is missing", OutsideText.Problem(null));
    }
}
