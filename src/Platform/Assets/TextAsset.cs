using System.Text;

namespace Tidewharf.Platform.Assets;

/// <summary>Any text or bytes. <see cref="Text"/> decodes the bytes as UTF-8, or as UTF-16 when they start with its byte-order mark; a UTF-8 byte-order mark is dropped.</summary>
public sealed class TextAsset : Asset
{
    private byte[] bytes;
    private string? text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bytes = Encoding.UTF8.GetBytes(text);
        this.text = text;
    }

    /// <summary>The bytes as stored. The array is the asset's own; do not change it.</summary>
    public byte[] Bytes => bytes;

    public string Text => text ??= Decode(bytes);

    public static string Decode(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(data[3..]);
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(data[2..]);
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(data[2..]);
        return Encoding.UTF8.GetString(data);
    }

    public override string ToString() => Text;

    protected override void ReleaseData()
    {
        bytes = [];
        text = string.Empty;
    }
}
