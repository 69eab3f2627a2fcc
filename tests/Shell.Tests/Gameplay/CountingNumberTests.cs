/*
 * Checks counting labels at two levels: the curve classes, which turn an elapsed time into a share
 * of the distance, and CountingNumber, which adds that share to its start and writes the sum into
 * a TextLabel as frames pass. The Counter helper builds label and component and runs the frame in
 * which the label is read; a test then calls ChangeTo and steps the host. Where a count starts
 * matters throughout: at the label's number at first, later at the last finished target or at a
 * start that is passed in.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class CountingNumberTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The last column is the share to add to the start, not the number shown: from −50 to 50 with
    /// ease-in at half time it is 100 × 0.5² = 25. In the last row the distance is 4,000,000,000,
    /// which an int cannot hold, and a quarter of it is 1,000,000,000.
    /// </summary>
    public static TheoryData<ChangeType, int, int, float, float, int> Curves => new()
    {
        { ChangeType.Linear, 0, 100, 2f, 1f, 50 },
        { ChangeType.Linear, 0, 100, 2f, 1.99f, 99 },
        { ChangeType.Easein, 0, 100, 2f, 1f, 25 },
        { ChangeType.Easeout, 0, 100, 2f, 1f, 70 }, // sin(π/4) × 100 = 70.7, truncated
        { ChangeType.Linear, 10, 0, 10f, 0.5f, 0 }, // −0.5 truncates towards zero
        { ChangeType.Linear, 10, 0, 10f, 9.99f, -9 },
        { ChangeType.Easein, -50, 50, 1f, 0.5f, 25 },
        { ChangeType.Linear, -2_000_000_000, 2_000_000_000, 1f, 0.25f, 1_000_000_000 }, // a distance past the int range does not wrap
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Each_curve_adds_its_share_of_the_distance_truncated_towards_zero(ChangeType type, int start, int target, float duration, float time, int expected)
    {
        ChangeTypeBase curve = type switch
        {
            ChangeType.Linear => new LinearType(start, target, duration),
            ChangeType.Easein => new EaseinType(start, target, duration),
            _ => new EaseoutType(start, target, duration),
        };
        Assert.Equal(expected, curve.ChangeText(time));
    }

    /// <summary>
    /// Leading zeros are fine, but a sign needs at least one digit after it. Spaces, fractions and
    /// exponents are refused, and null gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("-7", true)]
    [InlineData("+3", true)]
    [InlineData("007", true)]
    [InlineData("", false)]
    [InlineData("+", false)]
    [InlineData("4.5", false)]
    [InlineData("1e3", false)]
    [InlineData("12a", false)]
    [InlineData(" 5", false)]
    [InlineData(null, false)]
    public void IsInt_takes_an_optional_sign_and_digits_only(string? text, bool expected) => Assert.Equal(expected, CountingNumber.IsInt(text));

    /// <summary>
    /// Text and curve are set before the step because the component takes its starting number from
    /// the label in that frame; a text set later would not be the start of the first count.
    /// </summary>
    private (CountingNumber Counter, TextLabel Label) Counter(string text, ChangeType type = ChangeType.Linear)
    {
        var owner = SceneObject.CreateWith<RectTransform>("money");
        var label = owner.AddComponent<TextLabel>();
        label.Text = text;
        var counter = owner.AddComponent<CountingNumber>();
        counter.changeType = type;
        host.Step(1, 0.01); // the start step reads the label
        return (counter, label);
    }

    /// <summary>Steps until the count is over, recording every text the label showed.</summary>
    private List<string> Shown(TextLabel label, double seconds, double frame = 0.05)
    {
        var shown = new List<string>();
        // Runs at least two frames beyond the given time, so that rounding in the summed frame
        // times cannot cut off the final value.
        for (var t = 0.0; t < seconds + 2 * frame; t += frame)
        {
            host.Step(1, frame);
            // Only changes are kept: a text that stays for several frames is listed once, and the
            // text from before the first step is not listed unless it is still shown after it.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
        }
        return shown;
    }

    [Fact]
    public void A_count_down_from_the_label_shows_falling_values_and_reaches_zero_only_at_the_end()
    {
        var (counter, label) = Counter("10");
        counter.ChangeTo(0, 2f);
        var shown = Shown(label, 2).Select(int.Parse).ToList();
        Assert.Equal(shown.OrderByDescending(v => v), shown);
        Assert.Equal(0, shown[^1]);
        // Truncation keeps the share short of the full distance until the end: at 1.95 s of 2 it
        // is (int)(−9.75) = −9, so the label shows 1 and not 0.
        Assert.DoesNotContain(0, shown[..^1]);
        Assert.Contains(9, shown);
    }

    [Fact]
    public void A_linear_count_ends_exactly_on_its_target_and_the_next_starts_there()
    {
        var (counter, label) = Counter("0");
        counter.ChangeTo(100, 2f);
        var shown = Shown(label, 2);
        Assert.Equal("100", shown[^1]);
        Assert.Contains("50", shown);
        // No start is given, so this count runs from the 100 on which the last one ended.
        counter.ChangeTo(-1234567, 1f);
        Assert.Equal("-1234567", Shown(label, 1)[^1]); // a minus sign, no group separators
        counter.ChangeTo(-1234567, -1234000, 1f);
        host.Step(2, 0.25);
        Assert.Equal("-1234284", label.Text); // from the given start: −1234567 + (int)(567 × 0.5)
    }

    [Fact]
    public void Through_a_count_the_label_reads_back_each_value_it_shows_as_text_characters_and_laid_out_runs()
    {
        var (counter, label) = Counter("-5");
        counter.ChangeTo(123_456, 1f);
        var values = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            host.Step(1, 0.05);
            // The same value is read in three ways: as a string, as characters and as laid-out
            // runs. They must agree in every frame, so none may lag behind when the number
            // changes.
            var text = label.Text;
            Assert.Equal(text, label.Characters.ToString());
            Assert.Equal(text, string.Concat(label.Layout.Lines.SelectMany(l => l.Runs).Select(r => r.Text)));
            Assert.True(CountingNumber.IsInt(text), text);
            values.Add(int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Rising through texts of every length from "-5" to "123456", ending on the target.
        Assert.Equal(values.Order(), values);
        Assert.Equal(123_456, values[^1]);
        Assert.Contains(values, v => v is > 0 and < 123_456);
        // At least three different text lengths must have occurred, which makes sure that the
        // agreement checks above also covered a growing text.
        Assert.True(values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture).Length).Distinct().Count() >= 3);
        // Counting down again to a shorter text leaves no characters of the longer one behind.
        counter.ChangeTo(7, 0.5f);
        host.Step(20, 0.05);
        Assert.Equal("7", label.Text);
        // The width is compared with that of a new label that has held nothing but "7"; leftover
        // characters from "123456" would make this one wider.
        Assert.Equal(label.PreferredWidth, Measure("7"));
    }

    private static float Measure(string text)
    {
        var label = SceneObject.CreateWith<RectTransform>("measure").AddComponent<TextLabel>();
        label.Text = text;
        return label.PreferredWidth;
    }

    /// <summary>
    /// The start falls back to 0, so half of a one-second count to 10 shows 5. The second case
    /// consists of digits only, so having the form of a number is not enough.
    /// </summary>
    [Theory]
    [InlineData("Gold")]
    [InlineData("99999999999")] // digits that do not fit an int
    public void A_label_that_is_not_an_int_counts_from_zero(string text)
    {
        var (counter, label) = Counter(text);
        counter.ChangeTo(10, 1f);
        host.Step(2, 0.25);
        Assert.Equal("5", label.Text);
    }

    [Fact]
    public void A_new_count_during_a_count_restarts_from_the_stored_start_not_the_value_shown()
    {
        var (counter, label) = Counter("100");
        counter.ChangeTo(200, 1f);
        host.Step(2, 0.25);
        Assert.Equal("150", label.Text);
        // The interrupted count leaves the stored start at 100. Had the 150 on display been taken,
        // half time would show 150 + 150 × 0.5 = 225.
        counter.ChangeTo(300, 1f);
        host.Step(2, 0.25);
        Assert.Equal("200", label.Text); // 100 + 200 × 0.5
    }

    /// <summary>
    /// NaN is listed beside zero and negative values because each ordering comparison with it is
    /// false, so a plain test for "zero or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_count_without_a_proper_duration_shows_its_target_on_the_next_step(float duration)
    {
        var (counter, label) = Counter("3");
        counter.ChangeTo(42, duration);
        host.Step(1, 0.02);
        Assert.Equal("42", label.Text);
        counter.ChangeTo(50, 1f);
        host.Step(2, 0.25);
        Assert.Equal("46", label.Text); // the next count starts from the target
    }

    [Fact]
    public void Pointer_presses_start_test_counts_only_when_the_test_hook_is_on()
    {
        var (counter, label) = Counter("7");
        // The same press as further down, but with the hook off: the label must stay as it is,
        // both while the button is held and after its release.
        host.Input.Press(PointerButton.Primary);
        host.Step(2, 0.25);
        host.Input.Release(PointerButton.Primary);
        host.Step(3, 0.25);
        Assert.Equal("7", label.Text);
        counter.testInput = true;
        host.Input.Press(PointerButton.Primary);
        host.Step(1, 0.25);
        host.Input.Release(PointerButton.Primary);
        Assert.Equal("7", label.Text); // the count 0 → 10000000 starts after this frame's counting step
        host.Step(2, 0.25);
        Assert.Equal("5000000", label.Text);
        host.Step(3, 0.25);
        Assert.Equal("10000000", label.Text);
    }
}
