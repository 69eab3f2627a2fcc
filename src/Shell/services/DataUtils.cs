using System.Text;

namespace Tidewharf.Shell.Services;

/// <summary>Byte and text conversions for the game logic. The default encoding is UTF-8 on every platform we run on.</summary>
public static class DataUtils
{
    /// <summary>Copies <paramref name="count"/> bytes from <paramref name="copyFrom"/> at <paramref name="offsetFrom"/> into <paramref name="copyTo"/> at <paramref name="offsetTo"/>.</summary>
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>The bytes decoded with the default encoding, white space removed at both ends.</summary>
    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>
    /// The pairs of a query text ("a=1&amp;b=2"): null for an empty text; parts without "=" are skipped; the first
    /// occurrence of a key wins; escapes are not decoded.
    /// </summary>
    public static Dictionary<string, string>? HttpGetInfo(string info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in info.Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces.Length >= 2) table.TryAdd(pieces[0], pieces[1]);
        }
        return table;
    }
}
