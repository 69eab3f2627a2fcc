/*
 * Computes, holds and converts a 128-bit hash as two 64-bit halves. Compute, FromBytes and
 * WriteBytes treat the 16 bytes as big-endian, so byte order matches the digit order that ToString
 * writes and TryParse reads. Equality and the hash code use both halves, so values work as
 * dictionary keys.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;

namespace Tidewharf.Platform.Assets;

/// <summary>A 128-bit content hash (XXH128), written as 32 lower-case hex digits. The default value is all zero.</summary>
public readonly struct ContentHash : IEquatable<ContentHash>
{
    public ContentHash(ulong high, ulong low)
    {
        High = high;
        Low = low;
    }

    public ulong High { get; }

    public ulong Low { get; }

    public bool IsZero => High == 0 && Low == 0;

    public static ContentHash Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        XxHash128.Hash(data, digest);
        return FromBytes(digest);
    }

    public static ContentHash FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("A content hash is 16 bytes.", nameof(sixteen));
        // Big-endian keeps bytes and text aligned: a first byte of 0xAB becomes the top byte of
        // High and prints as the leading "ab".
        return new ContentHash(BinaryPrimitives.ReadUInt64BigEndian(sixteen), BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    /// <summary>
    /// Needs at least 16 bytes; a span of 8 to 15 throws only after High has been written.
    /// </summary>
    public void WriteBytes(Span<byte> sixteen)
    {
        BinaryPrimitives.WriteUInt64BigEndian(sixteen, High);
        BinaryPrimitives.WriteUInt64BigEndian(sixteen[8..], Low);
    }

    public static bool TryParse(string? text, out ContentHash hash)
    {
        hash = default;
        // Upper-case digits parse too, but signs, spaces and a "0x" prefix fail, leaving the hash
        // zero.
        if (text is null || text.Length != 32) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new ContentHash(high, low);
        return true;
    }

    public bool Equals(ContentHash other) => High == other.High && Low == other.Low;

    public override bool Equals(object? obj) => obj is ContentHash other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(High, Low);

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
