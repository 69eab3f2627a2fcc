/*
 * Checks how a label turns its text into styled runs, measures them with font metrics and wraps
 * them into lines, which give the preferred sizes and positions. Text can be set as a string, as
 * characters or as a number, and must read back the same whichever way it came. Changes are
 * watched through the layout epoch, which has to stay put when the same characters are set again.
 * Two small fonts replace the default metrics to show what a label asks of its font.
 */
using System.Numerics;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class TextLabelTests : HostFixture
{
    /// <summary>
    /// Writes a run as its text plus whatever differs from normal style, white and size 10, so a
    /// run without suffixes has exactly those. Alpha is left out: six of the eight colour digits
    /// are kept.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) =>
        string.Join(" | ", runs.Select(r => $"{r.Text}{(r.Style.HasFlag(FontStyle.Bold) ? " b" : "")}{(r.Style.HasFlag(FontStyle.Italic) ? " i" : "")}{(r.Color == Color.White ? "" : " #" + r.Color.ToHtmlRGBA()[..6])}{(r.Size == 10 ? "" : " " + r.Size)}"));

    /// <summary>
    /// A tag with a bad value, an unknown name or no partner stays in the text as characters, and
    /// its closing tag stays with it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a  | bold b |  word")]
    [InlineData("<b><i>both</i></b>", "both b i")]
    [InlineData("<color=#ff0000>red</color> and <size=20>big</size>", "red #FF0000 |  and  | big 20")]
    [InlineData("<color=yellow>named</color>", "named #FFFF00")]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("closed </b> without opening", "closed </b> without opening")]
    [InlineData("<b><i>crossed</b></i>", "<b> | crossed</b> i")]      // </b> closes out of order: <b> and </b> are text
    [InlineData("<color=#zzz>bad colour</color>", "<color=#zzz>bad colour</color>")]
    [InlineData("<size=-4>bad size</size>", "<size=-4>bad size</size>")]
    [InlineData("1 < 2 and 3 > 2 <u>x</u>", "1 < 2 and 3 > 2 <u>x</u>")]
    [InlineData("dangling <", "dangling <")]
    public void Rich_text_tags_style_their_runs_and_broken_tags_show_as_typed(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, FontStyle.Normal, Color.White, 10, runs);
        Assert.Equal(expected, Describe(runs));
    }

    private static TextLabel MakeLabel(string text, float width = 100, float height = 100, int size = 10)
    {
        var rect = RectTransform.Create("label");
        rect.SizeDelta = new Vector2(width, height);
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    // With the default metrics a narrow character is half the size wide, a wide one the whole size; lines are 1.25 × size.
    [Theory]
    [InlineData("abcd", 100f, 20f, 12.5f)]
    [InlineData("ab\ncdef", 100f, 20f, 25f)]
    [InlineData("aaaa bbbb cccc", 50f, 70f, 25f)]       // wraps after "aaaa bbbb " (45 wide) at 50
    [InlineData("aaaaaaaaaaaa", 25f, 60f, 37.5f)]       // one long word breaks where it must: 5, 5, 2
    [InlineData("汽车服务中心", 35f, 60f, 25f)]            // wide characters break between each other: 3 + 3
    [InlineData("<size=20>a</size>b", 100f, 15f, 25f)]  // a line is as tall as its largest run
    [InlineData("", 100f, 0f, 0f)]
    public void Preferred_sizes_come_from_the_font_metrics_and_wrapping(string text, float width, float preferredWidth, float preferredHeight)
    {
        // Preferred width ignores wrapping while preferred height includes it: 14 characters want
        // 14 · 5 = 70, yet in a width of 50 they take two lines, 25 high.
        var label = MakeLabel(text, width);
        Assert.Equal(preferredWidth, label.PreferredWidth, 3);
        Assert.Equal(preferredHeight, label.PreferredHeight, 3);
    }

    [Fact]
    public void Wrapped_lines_keep_their_words_and_drop_trailing_spaces_from_their_width()
    {
        var label = MakeLabel("aaaa bbbb cccc", 50);
        // The trailing space stays in the run but not in the width: ten characters measure 9 · 5 =
        // 45.
        Assert.Equal(["aaaa bbbb ", "cccc"], label.Layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal([45f, 20f], label.Layout.Lines.Select(l => l.Width));

        // The layout was already read above, so switching wrapping off must cause a new one.
        label.WrapText = false;
        Assert.Single(label.Layout.Lines);
    }

    // Outside text (a nickname, a server message) may carry control characters no font draws.
    [Theory]
    [InlineData("a\r\nb\rc", new[] { "a", "b", "c" })]
    [InlineData("a\tb", new[] { "a    b" })]
    [InlineData("a\u0000\u0007\u001b[31mb\u007f\u0085c", new[] { "a[31mbc" })]
    [InlineData("\u0001\u0002", new[] { "" })]
    public void Control_characters_break_lines_become_spaces_or_are_left_out(string text, string[] lines)
    {
        // At 1000 wide nothing wraps, so each extra line comes from a break in the text. A tab
        // becomes four spaces, which makes its case 6 · 5 = 30 wide. Of the escape sequence just
        // the control character goes; the printable rest stays.
        var label = MakeLabel(text, 1000);
        Assert.Equal(lines, label.Layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal(lines.Max(l => l.Length) * 5f, label.PreferredWidth, 3);
    }

    [Fact]
    public void Text_made_one_line_has_its_line_break_as_a_space_and_plain_text_stays()
    {
        // Carriage return and line feed together give one space, not two.
        Assert.Equal("a b", DisplayText.OneLine("a\r\nb"));
        Assert.Equal("plain", DisplayText.OneLine("plain"));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, -50f, 50f)]
    [InlineData(TextAlignment.MiddleCenter, -10f, 12.5f)]   // 20 wide, two lines of 12.5 in a 100 × 100 rectangle
    [InlineData(TextAlignment.LowerRight, 30f, -25f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAlignment alignment, float left, float top)
    {
        var label = MakeLabel("abcd\nabcd");
        label.Alignment = alignment;
        // The origin is a line's top-left corner. For the lower right that is x 50 − 20 = 30 and y
        // −50 + 2 · 12.5 = −25.
        Assert.Equal(new Vector2(left, top), label.GetLineOrigin(0));
        Assert.Equal(new Vector2(left, top - 12.5f), label.GetLineOrigin(1));
    }

    [Fact]
    public void Broken_settings_give_an_empty_but_working_label()
    {
        var label = MakeLabel("text", width: -40, size: -3);
        // Null text becomes empty, a NaN spacing becomes 1 and the negative font size 0. At size 0
        // later text still yields runs, but they measure 0.
        label.Text = null!;
        label.LineSpacing = float.NaN;
        Assert.Equal(string.Empty, label.Text);
        Assert.Equal(0, label.FontSize);
        Assert.Equal(1f, label.LineSpacing);
        Assert.Equal(0f, label.PreferredHeight);
        label.Text = "<color=#12>x";
        Assert.Equal(0f, label.PreferredWidth);
        Assert.Equal("<color=#12>x", Assert.Single(label.Runs).Text);
    }

    [Fact]
    public void A_font_that_measures_itself_is_used_instead_of_the_default_metrics()
    {
        var label = MakeLabel("abc");
        label.Font = new WideFont();
        // Three characters at the full size of 10 give 30, where the default metrics would give
        // 15.
        Assert.Equal(30f, label.PreferredWidth);
        Assert.Equal(7f, label.PreferredHeight);
    }

    [Fact]
    public void A_font_is_given_each_run_whole_before_any_of_its_characters_is_measured()
    {
        var font = new RecordingFont();
        var label = MakeLabel("ab <b>cd</b>\nef");
        label.Font = font;
        // Reading the width makes the label lay itself out, which produces the calls examined
        // below.
        Assert.True(label.PreferredWidth > 0);
        // Every run is prepared, in order, before the first character is measured.
        var firstMeasure = font.Calls.FindIndex(c => c.StartsWith("advance", StringComparison.Ordinal));
        // The line break stays in the run it begins. Had nothing been measured, the index would be
        // −1, Take would return nothing and the comparison would fail.
        Assert.Equal(["prepare ab ", "prepare cd", "prepare \nef"], font.Calls.Take(firstMeasure));
    }

    /// <summary>
    /// Includes each line's width, so two labels match only if they wrap and measure alike.
    /// </summary>
    private static string Lines(TextLabel label) =>
        string.Join(" / ", label.Layout.Lines.Select(l => $"{Describe(l.Runs)} @{l.Width}"));

    // Texts given as characters draw and read back exactly as the same texts given as strings.
    [Theory]
    [InlineData("12345")]
    [InlineData("a <b>bold</b> and <color=#ff0000>red</color> <size=20>big</size>")]
    [InlineData("<b>never closed and 1 < 2 > 0")]
    [InlineData("aaaa bbbb cccc dddd eeee ffff gggg")]      // wraps
    [InlineData("汽车服务中心 car service")]
    [InlineData("a\r\nb\tc\u0007d")]
    [InlineData("")]
    public void A_label_given_characters_shows_and_reads_back_the_same_as_one_given_the_string(string text)
    {
        foreach (var rich in new[] { true, false })
        {
            var byString = MakeLabel(text, width: 60);
            // Begins with other text, so that anything left over from it would show.
            var byCharacters = MakeLabel("something else first", width: 60);
            byString.RichText = byCharacters.RichText = rich;
            // The span is cut from a longer, bracketed string, so reading outside it would bring
            // in a bracket.
            byCharacters.SetText(("[" + text + "]").AsSpan(1, text.Length));

            Assert.Equal(text, byCharacters.Text);
            Assert.Equal(text, byCharacters.Characters.ToString());
            Assert.Equal(Describe(byString.Runs), Describe(byCharacters.Runs));
            Assert.Equal(Lines(byString), Lines(byCharacters));
            Assert.Equal((byString.PreferredWidth, byString.PreferredHeight), (byCharacters.PreferredWidth, byCharacters.PreferredHeight));
            Assert.Equal(byString.GetLineOrigin(0), byCharacters.GetLineOrigin(0));
        }
    }

    [Fact]
    public void Characters_change_the_layout_only_when_they_differ_and_the_text_is_made_once_per_change()
    {
        var label = MakeLabel("1.00k", width: 1000);
        // Settles the layout first, so that the epoch read next reflects only the writes that
        // follow.
        _ = label.Layout;
        var epoch = UIEpochs.Layout;
        label.SetText("1.00k");
        label.Text = "1.00k";
        Assert.Equal(epoch, UIEpochs.Layout);

        label.SetText("12.5k");
        Assert.NotEqual(epoch, UIEpochs.Layout);
        Assert.Equal("12.5k", Assert.Single(Assert.Single(label.Layout.Lines).Runs).Text);
        Assert.Equal(25f, label.PreferredWidth, 3);
        // Read twice, the text is the same string; after a change, a new one with the new characters.
        var read = label.Text;
        Assert.Same(read, label.Text);
        // This value lies outside the int range; its sign and ten digits measure 11 · 5 = 55.
        label.SetNumber(-9_000_000_000L);
        Assert.Equal("-9000000000", label.Text);
        Assert.Equal(55f, label.PreferredWidth, 3);
        // The same characters as a string afterwards change nothing; other ones take over from the buffer.
        epoch = UIEpochs.Layout;
        label.Text = "-9000000000";
        Assert.Equal(epoch, UIEpochs.Layout);
        label.Text = "<b>x</b>";
        Assert.Equal("x b", Describe(label.Runs));
        Assert.Equal("<b>x</b>", label.Characters.ToString());
        label.Text = null!;
        Assert.Equal(0f, label.PreferredHeight);
    }

    /// <summary>
    /// The smallest long has no positive counterpart, so negating it before writing the digits
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(0L, "0")]
    [InlineData(-7L, "-7")]
    [InlineData(1234567L, "1234567")] // no group separators, whatever the culture
    public void A_number_shows_in_invariant_decimal_digits(long value, string shown)
    {
        var label = MakeLabel("x");
        label.SetNumber(value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Characters_longer_than_any_before_and_a_slice_of_the_label_s_own_characters_are_taken_whole()
    {
        var label = MakeLabel("");
        var longText = string.Concat(Enumerable.Repeat("0123456789", 10));
        label.SetText("short");
        label.SetText(longText);
        Assert.Equal(longText, label.Text);
        // The argument is a view of the label's own characters, so they must not be overwritten
        // before they are read. The last ten of the hundred are 0123456789, and 2..5 of those is
        // 234.
        label.SetText(label.Characters[90..]);
        Assert.Equal("0123456789", label.Text);
        label.SetText(label.Characters[2..5]);
        Assert.Equal("234", label.Text);
        label.SetText(ReadOnlySpan<char>.Empty);
        Assert.Equal("", label.Text);
        Assert.Empty(label.Runs);
    }

    /// <summary>
    /// Keeps both kinds of call in one list, because the test needs their order relative to each
    /// other.
    /// </summary>
    private sealed class RecordingFont : IFontMetrics
    {
        public List<string> Calls { get; } = [];

        public float GetAdvance(char character, int fontSize, FontStyle style)
        {
            Calls.Add("advance " + character);
            return fontSize;
        }

        public float GetLineHeight(int fontSize) => 7f;

        public void Prepare(string text) => Calls.Add("prepare " + text);
    }

    /// <summary>
    /// Implements no Prepare, so the interface has to supply a default body for it.
    /// </summary>
    private sealed class WideFont : IFontMetrics
    {
        public float GetAdvance(char character, int fontSize, FontStyle style) => fontSize;

        public float GetLineHeight(int fontSize) => 7f;
    }
}
