using System.Buffers;
using System.IO.Hashing;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// A bundle file's bytes read into a pooled buffer, with the container checksum computed piece by piece while each
/// piece is still in the cache, so a load reads the file once and allocates no file-sized array. The buffer goes to
/// the bundle decoded from it (<see cref="AssetBundle.Decode(BundleFile, string?)"/>), which returns it to the pool
/// when it is unloaded; a file that is never decoded returns it on <see cref="Dispose"/>. Any thread.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    // Pieces small enough to stay in the cache between the read and the hash.
    private const int PieceSize = 256 * 1024;

    // Shared by every thread (transfers read on the thread pool, bundles are unloaded on the main thread). Arrays come
    // in power-of-two sizes up to 1 GiB; a few of each size are kept.
    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(maxArrayLength: 1 << 30, maxArraysPerBucket: 4);

    private byte[]? buffer;

    private BundleFile(byte[] buffer, int length, ulong checksum)
    {
        this.buffer = buffer;
        Length = length;
        Checksum = checksum;
    }

    public int Length { get; }

    /// <summary>The container checksum of the bytes read (the same sum <see cref="BundleLayout.Checksum"/> gives).</summary>
    public ulong Checksum { get; }

    public ReadOnlyMemory<byte> Memory => (buffer ?? throw new ObjectDisposedException(nameof(BundleFile))).AsMemory(0, Length);

    /// <summary>
    /// Reads the whole file at <paramref name="path"/>, reporting (bytes read, file length) after every piece. A file
    /// that ends before its length said throws an <see cref="IOException"/>; a missing one the usual file exceptions.
    /// </summary>
    public static BundleFile Read(string path, Action<long, long>? progress = null, CancellationToken cancel = default)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        var size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength) throw new IOException($"the file is too large to hold in memory ({size} bytes)");
        var length = (int)size;
        progress?.Invoke(0, length);
        var buffer = length <= 1 << 30 ? Pool.Rent(length) : GC.AllocateUninitializedArray<byte>(length);
        try
        {
            var hash = new XxHash3();
            var filled = 0;
            while (filled < length)
            {
                cancel.ThrowIfCancellationRequested();
                var piece = buffer.AsSpan(filled, Math.Min(PieceSize, length - filled));
                var read = RandomAccess.Read(handle, piece, filled);
                if (read == 0) throw new IOException("the file changed while it was read");
                AppendOutsideChecksum(hash, piece[..read], filled);
                filled += read;
                progress?.Invoke(filled, length);
            }
            return new BundleFile(buffer, length, hash.GetCurrentHashAsUInt64());
        }
        catch
        {
            Return(buffer);
            throw;
        }
    }

    /// <summary>Hands the buffer over to its new owner, who returns it with <see cref="Return"/>; the file then holds nothing.</summary>
    public byte[] Take() => Interlocked.Exchange(ref buffer, null) ?? throw new ObjectDisposedException(nameof(BundleFile));

    /// <summary>Gives a buffer from <see cref="Take"/> back to the pool; nothing may read it afterwards.</summary>
    public static void Return(byte[] taken)
    {
        if (taken.Length <= 1 << 30) Pool.Return(taken);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref buffer, null) is { } held) Return(held);
    }

    /// <summary>Adds the piece that starts at <paramref name="at"/> in the file, leaving out the header's checksum field.</summary>
    private static void AppendOutsideChecksum(XxHash3 hash, ReadOnlySpan<byte> piece, int at)
    {
        var end = at + piece.Length;
        if (end <= BundleLayout.ChecksumOffset || at >= BundleLayout.HeaderSize)
        {
            hash.Append(piece);
            return;
        }
        if (at < BundleLayout.ChecksumOffset) hash.Append(piece[..(BundleLayout.ChecksumOffset - at)]);
        if (end > BundleLayout.HeaderSize) hash.Append(piece[(BundleLayout.HeaderSize - at)..]);
    }
}
