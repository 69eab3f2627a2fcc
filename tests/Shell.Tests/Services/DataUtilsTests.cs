/*
 * Checks the query-string parser and the text and byte helpers through their results alone. The
 * parser's null for an empty query is kept apart from a table without pairs.
 */
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

public sealed class DataUtilsTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("a=1&b=2", "a:1|b:2")]
    [InlineData("a=1&a=2", "a:1")]                 // the first occurrence wins
    [InlineData("flag&x=&=y", "x:|:y")]            // parts without "=" are skipped; empty pieces are kept
    [InlineData("q=a%20b=c", "q:a%20b")]           // no decoding; the second piece only
    public void HttpGetInfo_reads_query_pairs(string query, string? expected)
    {
        var table = DataUtils.HttpGetInfo(query);
        Assert.Equal(expected, table is null ? null : string.Join("|", table.Select(p => p.Key + ":" + p.Value)));
    }

    [Fact]
    public void Text_and_byte_conversions_round_trip_and_trim()
    {
        // The surrounding spaces and the line break are lost on the way, while the inner space and
        // the Chinese characters survive.
        Assert.Equal("车行 garage", DataUtils.BytesToString(DataUtils.StringToBytes("  车行 garage\n")));
        Assert.Equal(DataUtils.StringToUTFBytes("é"), DataUtils.StringToBytes("é"));
        var target = new byte[] { 9, 9, 9, 9 };
        // Copies two bytes from source index 2, the 3 and the 4, to target index 1.
        DataUtils.CopyBytes(target, 1, [1, 2, 3, 4], 2, 2);
        Assert.Equal([9, 3, 4, 9], target);
        // Three bytes from index 3 would need a target of length 6; it has 4.
        Assert.Throws<ArgumentException>(() => DataUtils.CopyBytes(target, 3, [1, 2, 3], 0, 3));
    }
}
