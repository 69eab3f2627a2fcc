/*
 * Checks that writing money into a character buffer gives the same text as the string-building
 * path. Group lists go through MoneyFormat.Write and are compared with GameUtility.ListToStr;
 * whole games go through WriteMoneyText and are compared with MoneyText. Both writers return the
 * number of characters written, so the helpers cut the buffer at that length before comparing.
 */
using HotFix_Project.Economy;
using Tidewharf.Shell.Resources;

namespace Tidewharf.SampleEconomy.Tests;

public sealed class MoneyFormatTests : EconomyWorld
{
    private static string Written(List<int> number)
    {
        var buffer = new char[MoneyFormat.MaxLength];
        return new string(buffer, 0, MoneyFormat.Write(number, buffer));
    }

    /// <summary>The money text <paramref name="game"/> writes into a buffer of the longest text's length.</summary>
    private static string WrittenMoney(Economy game)
    {
        var buffer = new char[MoneyFormat.MaxLength];
        return new string(buffer, 0, game.WriteMoneyText(buffer));
    }

    [Fact]
    public void Every_top_group_and_next_group_writes_the_number_lists_own_display_text()
    {
        for (var top = 1; top < 1000; top++)
        {
            // Groups run from the lowest three digits up, so [5, 37, 2] is 2,037,005. A top group
            // divisible by 7 meets all 1000 next groups; the others meet 28 of them (0, 37, ...
            // 999), which keeps the sweep short.
            for (var next = 0; next < 1000; next += top % 7 == 0 ? 1 : 37)
            {
                List<int> number = [5, next, top];
                Assert.Equal(GameUtility.ListToStr(number), Written(number));
            }
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("999")]
    [InlineData("1000")]
    [InlineData("1009")]
    [InlineData("2147483647")]
    [InlineData("2147483648")]
    [InlineData("1234567890123456789012345678901234567930")]
    public void The_economy_writes_its_money_text_as_it_reads_it_and_tells_whether_it_fits_a_count(string digits)
    {
        var game = WithMoney(digits);
        Assert.Equal(game.MoneyText, WrittenMoney(game));
        // 2147483647 still parses as an int and 2147483648 does not; in the second case
        // TryGetMoney must also leave 0 in its out value.
        var fits = int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);
        Assert.Equal(fits, game.TryGetMoney(out var value));
        Assert.Equal(fits ? digits : "0", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_largest_money_a_save_may_hold_writes_its_suffix_whole_and_a_short_buffer_is_refused()
    {
        var game = WithMoney("9" + new string('0', SaveText.MaxMoneyDigits - 1));
        Assert.Equal(game.MoneyText, WrittenMoney(game));
        // The list [0, 1] is 1000, written "1.00k": five characters, one more than this buffer
        // holds.
        Assert.Throws<ArgumentException>(() => MoneyFormat.Write([0, 1], new char[4]));
        Assert.Throws<ArgumentException>(() => MoneyFormat.Write([], new char[MoneyFormat.MaxLength]));
    }
}
