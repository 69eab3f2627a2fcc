/*
 * Checks that a hot update list survives Write followed by TryParse, and that TryParse answers
 * unusable text with false, an empty list and a reason.
 */
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class HotUpdateListTests
{
    [Fact]
    public void A_written_list_reads_back_in_the_same_order()
    {
        // The z key comes before a/b on purpose: a writer or parser that sorted its keys would
        // fail the order check below.
        var list = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal)
        {
            ["hotupdate/res/z.assetbundle"] = new() { md5 = "1", file = "hotupdate/res/z.assetbundle", dir = "", size = "2.5" },
            ["hotupdate/res/a/b.assetbundle"] = new() { md5 = "2", file = "hotupdate/res/a/b.assetbundle", dir = "a", size = "0.1" },
        };

        Assert.True(HotUpdateList.TryParse(HotUpdateList.Write(list), out var read, out var problem), problem);
        Assert.Equal(list.Keys, read.Keys);
        // Compared as tuples of the four fields, so the result does not rest on how HotUpdate
        // defines equality.
        Assert.Equal(list.Values.Select(v => (v.md5, v.file, v.dir, v.size)), read.Values.Select(v => (v.md5, v.file, v.dir, v.size)));
    }

    [Theory]
    [InlineData("{ \"a\": ", "malformed JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"a\": 3 }", "not an object")]
    public void A_malformed_list_reads_as_empty_with_the_reason(string text, string reason)
    {
        Assert.False(HotUpdateList.TryParse(text, out var read, out var problem));
        Assert.Empty(read);
        Assert.Contains(reason, problem);
    }
}
