/*
 * Walks a byte span from front to back with a single position that Take alone moves. The typed
 * reads get their bytes from Take, then decode and validate them. Because this is a struct,
 * helpers must receive it by ref; a copy would advance without moving the caller's position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Little-endian reads from a bounded span. Every read checks the remaining length first and fails with an
/// <see cref="AssetBundleFormatException"/> that says what was being read, so no offset in a file is trusted.
/// </summary>
internal ref struct PayloadReader
{
    /// <summary>
    /// Throws on broken bytes, where Encoding.UTF8 would quietly put replacement characters into a
    /// name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;
    private readonly string context;
    private int position;

    public PayloadReader(ReadOnlySpan<byte> data, string context)
    {
        this.data = data;
        this.context = context;
        position = 0;
    }

    public readonly int Position => position;

    public readonly int Remaining => data.Length - position;

    public byte ReadByte() => Take(1, "a byte")[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "a 16-bit number"));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "a 32-bit number"));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "a 64-bit number"));

    public float ReadSingle()
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a float"));
        // NaN and both infinities are refused. Take has already moved on, so position - 4 is where
        // the float began.
        if (!float.IsFinite(value)) throw Fail($"a float at byte {position - 4} is not a finite number");
        return value;
    }

    /// <summary>A UTF-8 string prefixed by its byte length as a 16-bit number.</summary>
    public string ReadString(string what)
    {
        var length = ReadUInt16();
        var bytes = Take(length, what);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Points at the text, not its prefix: with the prefix at byte 10 and length 5,
            // position is 17 and the message says 12.
            throw Fail($"{what} at byte {position - length} is not valid UTF-8");
        }
    }

    /// <summary>
    /// The result is a view into the underlying data, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count, string what) => Take(count, what);

    public readonly void ExpectEnd(string what)
    {
        if (position != data.Length) throw Fail($"{data.Length - position} unexpected bytes after {what}");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    public readonly AssetBundleFormatException Fail(string problem) => new($"{context}: {problem}.");

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        // Comparing with what is left avoids position + count, which could overflow. At byte 8 of
        // 10, a count of 4 fails with 2 left and the position stays put; a count of 0 succeeds
        // even at the end.
        if (count < 0 || count > data.Length - position)
            throw Fail($"cut short: {what} needs {count} bytes at byte {position}, {data.Length - position} left");
        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }
}
