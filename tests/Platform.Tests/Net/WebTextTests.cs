/*
 * Checks that WebText.Decode picks the encoding from the byte order mark, reads unmarked bytes as
 * UTF-8, and returns the text without the mark.
 */
using System.Text;
using Tidewharf.Platform.Net;

namespace Tidewharf.Platform.Tests.Net;

public sealed class WebTextTests
{
    /// <summary>
    /// Its characters take one to four bytes in UTF-8, and the last is a surrogate pair in UTF-16,
    /// so a wrong encoding or byte order shows.
    /// </summary>
    private const string Sample = "res_version \u00e9 \u8f66 \U0001F697";

    public static TheoryData<string> Encodings => ["utf-8", "utf-8 bom", "utf-16le bom", "utf-16be bom", "utf-32le bom", "utf-32be bom"];

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_follows_the_byte_order_mark_and_drops_it(string name)
    {
        var (encoding, withMark) = name switch
        {
            "utf-8" => ((Encoding)new UTF8Encoding(false), false),
            "utf-8 bom" => (Encoding.UTF8, true),
            "utf-16le bom" => (Encoding.Unicode, true),
            "utf-16be bom" => (Encoding.BigEndianUnicode, true),
            "utf-32le bom" => (Encoding.UTF32, true),
            _ => (new UTF32Encoding(bigEndian: true, byteOrderMark: true), true),
        };
        // GetBytes writes no mark, so the preamble is put in front by hand.
        byte[] body = withMark ? [.. encoding.GetPreamble(), .. encoding.GetBytes(Sample)] : encoding.GetBytes(Sample);

        Assert.Equal(Sample, WebText.Decode(body));
    }

    [Fact]
    public void A_mark_alone_or_nothing_gives_empty_text()
    {
        Assert.Equal(string.Empty, WebText.Decode([]));
        Assert.Equal(string.Empty, WebText.Decode(Encoding.UTF8.GetPreamble()));
    }
}
