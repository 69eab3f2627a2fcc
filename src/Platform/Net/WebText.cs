using System.Text;

namespace Tidewharf.Platform.Net;

/// <summary>A body as text: UTF-8 unless a byte-order mark says UTF-8, UTF-16 or UTF-32 otherwise; the mark itself is dropped.</summary>
internal static class WebText
{
    private static readonly Encoding Utf32BigEndian = new UTF32Encoding(bigEndian: true, byteOrderMark: true);

    public static string Decode(ReadOnlySpan<byte> body)
    {
        // UTF-32 LE's mark begins with UTF-16 LE's, so it is tested first.
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00])) return Encoding.UTF32.GetString(body[4..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF])) return Utf32BigEndian.GetString(body[4..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(body[3..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(body[2..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(body[2..]);
        return Encoding.UTF8.GetString(body);
    }
}
