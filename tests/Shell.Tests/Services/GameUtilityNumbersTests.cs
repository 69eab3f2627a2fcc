/*
 * Tests arithmetic on whole numbers of any length, held as lists of base-1000 groups with the
 * least significant first, and their short display such as 1.23m. Fixed cases cover parsing,
 * rounding, suffixes and edge values. A seeded random run then compares the same operations with
 * BigInteger, using Value to turn groups back into a number, IsNormal to check their form and
 * Display as a second way to compute the shown text.
 */
using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Services;

public sealed class GameUtilityNumbersTests
{
    private const int Pairs = 100_000;

    /// <summary>
    /// Groups are cut from the right, so 1234567 gives 567, 234, 1. Text made of zeros keeps a
    /// single 0 group, while empty text gives no group at all.
    /// </summary>
    [Theory]
    [InlineData("1234567", new[] { 567, 234, 1 })]
    [InlineData("123456", new[] { 456, 123 })]
    [InlineData("12", new[] { 12 })]
    [InlineData("  1000 ", new[] { 0, 1 })]
    [InlineData("0001000", new[] { 0, 1 })] // leading zeros dropped: normal form
    [InlineData("000", new[] { 0 })]
    [InlineData("", new int[0])]
    public void Decimal_texts_become_groups_least_significant_first(string text, int[] groups) =>
        Assert.Equal(groups, GameUtility.StrToList(text));

    [Theory]
    [InlineData("12a4")]
    [InlineData("-12")]
    [InlineData("+5")]
    [InlineData("1 234")]
    [InlineData("1,234")]
    [InlineData("١٢٣")] // digits of another script
    public void Texts_that_are_not_plain_digits_fail_to_parse(string text) =>
        Assert.Throws<FormatException>(() => GameUtility.StrToList(text));

    /// <summary>
    /// Digits past the second decimal are cut, not rounded: 1095 shows as 1.09k, and 999999 stays
    /// at 999.99k instead of moving up to 1.00m.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1.00k")]
    [InlineData("1005", "1.00k")]
    [InlineData("1095", "1.09k")]
    [InlineData("12345", "12.34k")]
    [InlineData("999999", "999.99k")]
    [InlineData("1234567", "1.23m")]
    [InlineData("123456789012345678901234567890", "123.45ae")]
    [InlineData("1000000000000000000000000000000", "1.00af")] // 31 digits: the suffixes go on
    [InlineData("0", "0")]
    public void The_display_cuts_to_two_decimals_and_a_suffix(string text, string shown) =>
        Assert.Equal(shown, GameUtility.StrToStr(text));

    /// <summary>
    /// The index is the number of groups below the top one. The 676 two-letter suffixes run from
    /// index 5 to zz at 680, so 681 is the first to need three letters.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(9, "ae")]
    [InlineData(10, "af")]
    [InlineData(30, "az")]
    [InlineData(31, "ba")]
    [InlineData(680, "zz")]
    [InlineData(681, "aaa")]
    public void Suffixes_continue_past_the_table_without_end(int index, string suffix) =>
        Assert.Equal(suffix, GameUtility.Suffix(index));

    [Fact]
    public void Edge_sums_differences_and_comparisons()
    {
        // 999,999 + 1 carries through both groups and adds a third. The next line goes back, and
        // the emptied top group must disappear.
        Assert.Equal([0, 0, 1], GameUtility.Add([999, 999], [1]));
        Assert.Equal([999, 999], GameUtility.Sub([0, 0, 1], [1]));
        Assert.Equal([999, -1], GameUtility.Sub([0, 1], [1, 1])); // 1,000 − 1,001: the top group carries the sign
        // Compare means greater than or equal, so equal numbers give true.
        Assert.True(GameUtility.Compare([5, 3], [5, 3]));
        Assert.True(GameUtility.Compare([0, 1], [999]));
        Assert.False(GameUtility.Compare([0, 2], [1100, 1])); // not in normal form: the sign of the difference (2,000 < 2,100)
        // The texts are compared as numbers; by characters, 999 would come after 1000.
        Assert.False(GameUtility.Compare("999", "1000"));
        Assert.Equal("999", GameUtility.NumToStr(999));
        Assert.Equal("1.00k", GameUtility.NumToStr(1000));
        // An empty list is not taken as zero: both display and comparison reject it.
        Assert.Throws<ArgumentException>(() => GameUtility.ListToStr([]));
        Assert.Throws<ArgumentException>(() => GameUtility.Compare(new List<int>(), new List<int>()));
    }

    [Fact]
    public void Operations_leave_their_arguments_alone()
    {
        List<int> a = [999, 999], b = [1];
        // These values make Add carry through both groups, so work done in place would show in the
        // lists afterwards.
        GameUtility.Add(a, b);
        GameUtility.Sub(a, b);
        GameUtility.Mult(a, 2.5f);
        GameUtility.Compare(a, b);
        Assert.Equal([999, 999], a);
        Assert.Equal([1], b);
    }

    /// <summary>
    /// 1,500 × 1.5 is 2,250, stored as 250, 2. Fractions go up to the next whole number: 0.5
    /// becomes 1, and 999 × 1.001, just under 1,000, becomes 1,000 and so needs a second group.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500, 1 }, 1.5f, new[] { 250, 2 })]
    [InlineData(new[] { 1 }, 0.5f, new[] { 1 })]
    [InlineData(new[] { 999 }, 1.001f, new[] { 0, 1 })]
    [InlineData(new[] { 0, 0, 1 }, 3f, new[] { 0, 0, 3 })]
    [InlineData(new[] { 7 }, 0f, new[] { 0 })]
    public void Multiplying_by_a_factor_rounds_up(int[] number, float factor, int[] product) =>
        Assert.Equal(product, GameUtility.Mult([.. number], factor));

    /// <summary>
    /// Add, Sub, Compare, parse and display against BigInteger on seeded random pairs: many groups with long runs of
    /// 9s and 0s so carries and borrows cross many groups, and values at the suffix boundaries (10^3k and 10^3k − 1).
    /// </summary>
    [Fact]
    public void Arithmetic_and_display_agree_with_BigInteger()
    {
        // The fixed seed repeats the same pairs on each run, so a failure can be reproduced.
        var random = new Random(13_2026);
        for (var i = 0; i < Pairs; i++)
        {
            var x = RandomNumber(random);
            var y = RandomNumber(random);
            var (a, b) = (GameUtility.StrToList(x.ToString(CultureInfo.InvariantCulture)), GameUtility.StrToList(y.ToString(CultureInfo.InvariantCulture)));
            Assert.True(Value(a) == x, $"parse {x}");
            var sum = GameUtility.Add(a, b);
            // Value alone would accept a sum with a group over 999 or a zero group on top, hence
            // the check of the form as well.
            Assert.True(Value(sum) == x + y && IsNormal(sum), $"{x} + {y}");
            // The larger number goes first because a negative difference carries its sign in the
            // top group and would not be in normal form.
            var (big, small) = x >= y ? (a, b) : (b, a);
            var difference = GameUtility.Sub(big, small);
            Assert.True(Value(difference) == BigInteger.Abs(x - y) && IsNormal(difference), $"|{x} − {y}|");
            Assert.True(GameUtility.Compare(a, b) == (x >= y), $"{x} ≥ {y}");
            Assert.True(GameUtility.ListToStr(a) == Display(x), $"display {x}: {GameUtility.ListToStr(a)} vs {Display(x)}");
        }
    }

    [Fact]
    public void SetTextLeft_centres_vertically_at_the_left()
    {
        using var host = new HeadlessHost(openPreferences: false);
        var label = new SceneObject("label").AddComponent<TextLabel>();
        GameUtility.SetTextLeft(label);
        Assert.Equal(TextAlignment.MiddleLeft, label.Alignment);
    }

    /// <summary>
    /// Gives numbers of up to 13 groups. Half of the draws are special cases: a power of 1000, one
    /// less than such a power, or a number below 1000. The other half get past the switch and are
    /// built digit by digit.
    /// </summary>
    private static BigInteger RandomNumber(Random random)
    {
        var groups = random.Next(1, 14);
        switch (random.Next(6))
        {
            case 0: return BigInteger.Pow(1000, groups - 1); // a suffix boundary
            case 1: return BigInteger.Pow(1000, groups) - 1; // just below the next one: all 9s
            case 2: return random.Next(0, 1000);
        }
        var digits = new char[groups * 3];
        for (var i = 0; i < digits.Length; i++)
        {
            // A quarter of the digits are forced to 9 and a quarter to 0, which makes the long
            // runs that carries and borrows must cross.
            var run = random.Next(4);
            digits[i] = run == 0 ? '9' : run == 1 ? '0' : (char)('0' + random.Next(10));
        }
        // Leading zeros are possible here and vanish in parsing, so the number may have fewer
        // groups than were drawn.
        return BigInteger.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static BigInteger Value(List<int> groups)
    {
        var value = BigInteger.Zero;
        // Starts at the top group and shifts by 1000 each time: 567, 234, 1 becomes 1, then 1,234,
        // then 1,234,567.
        for (var i = groups.Count - 1; i >= 0; i--) value = value * 1000 + groups[i];
        return value;
    }

    /// <summary>
    /// A zero top group is allowed when it is the sole group, which is how zero itself is written.
    /// </summary>
    private static bool IsNormal(List<int> groups) =>
        groups.Count > 0 && groups.All(g => g is >= 0 and <= 999) && (groups.Count == 1 || groups[^1] != 0);

    /// <summary>The display rule computed from the decimal digits: top group, point, next two digits cut off, suffix.</summary>
    private static string Display(BigInteger value)
    {
        var digits = value.ToString(CultureInfo.InvariantCulture);
        if (digits.Length <= 3) return digits;
        // Rounds the group count up; head is then the 1 to 3 digits of the top group. For 12345
        // that is 2 groups and a head of 2, giving 12.34 and the suffix for index 1.
        var groups = (digits.Length + 2) / 3;
        var head = digits.Length - (groups - 1) * 3;
        return digits[..head] + "." + digits.Substring(head, 2) + GameUtility.Suffix(groups - 1);
    }
}
