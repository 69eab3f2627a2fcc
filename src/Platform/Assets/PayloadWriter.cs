/*
 * Builds a payload in memory by appending fixed-size numbers, length-prefixed strings and raw
 * bytes. The number and string writes ask the buffer for room, fill it and then advance; bytes
 * that are not advanced over do not count as written.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tidewharf.Platform.Assets;

/// <summary>Little-endian writes into a growing buffer; the counterpart of <see cref="PayloadReader"/>.</summary>
internal sealed class PayloadWriter
{
    private readonly ArrayBufferWriter<byte> buffer;

    /// <summary>
    /// ArrayBufferWriter refuses a capacity of zero or less, so small values are raised to 16.
    /// </summary>
    public PayloadWriter(int initialCapacity = 256) => buffer = new ArrayBufferWriter<byte>(Math.Max(16, initialCapacity));

    public int Length => buffer.WrittenCount;

    /// <summary>
    /// A view of the current buffer; take it again after further writes, since growth moves the
    /// data to a new array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.WrittenSpan;

    public void WriteByte(byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.GetSpan(2), value);
        buffer.Advance(2);
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    public void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        // The limit counts bytes, not characters. A UTF-16 char takes at most 3 bytes, so a string
        // over the limit has at least 21846 chars and the 32-char excerpt always exists.
        if (count > ushort.MaxValue) throw new ArgumentException($"\"{value[..32]}...\" is longer than {ushort.MaxValue} bytes in UTF-8.");
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, buffer.GetSpan(count));
        buffer.Advance(count);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => buffer.Write(bytes);

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();
}
