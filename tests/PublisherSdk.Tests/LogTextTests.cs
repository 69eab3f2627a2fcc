namespace Tidewharf.PublisherSdk.Tests;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("本地玩家", "本地玩家")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 nul\u0000 esc\u001b[31m", "bell\\u0007 nul\\u0000 esc\\u001b[31m")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    // Invisible format characters: a right-to-left override shows the rest of the line reversed, a zero-width space
    // or a byte-order mark hides text between what looks like one word.
    [InlineData("user\u202Egnp.exe", "user\\u202egnp.exe")]
    [InlineData("ad\u200Bmin\uFEFF", "ad\\u200bmin\\ufeff")]
    public void Outside_text_becomes_one_plain_visible_line(string text, string expected) =>
        Assert.Equal(expected, LogText.Safe(text));

    [Fact]
    public void Long_text_is_cut_with_its_length()
    {
        var safe = LogText.Safe(new string('x', 500), 20);
        Assert.Equal(new string('x', 20) + "…(500 chars)", safe);
    }
}
