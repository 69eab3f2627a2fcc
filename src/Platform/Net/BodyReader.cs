namespace Tidewharf.Platform.Net;

/// <summary>
/// Reads a response body. With a known length the body goes straight into one array of that size (no copies, no
/// per-chunk allocation); without one it goes into an array that doubles as needed. A body that ends early, by
/// end of stream or by the connection failing, comes back as cut short with the count that did arrive.
/// </summary>
internal static class BodyReader
{
    private const int InitialUnknownLengthBuffer = 64 * 1024;

    public readonly record struct Result(byte[] Body, long Received, string? CutShortReason, bool OverLimit = false)
    {
        public bool IsCutShort => CutShortReason is not null;
    }

    /// <summary>
    /// Reads the body; one longer than <paramref name="maxBytes"/> (announced, or growing past it) is not kept and comes
    /// back as <see cref="Result.OverLimit"/>, so a server cannot make a small answer take any amount of memory.
    /// </summary>
    public static async Task<Result> ReadAsync(Stream stream, long? length, TransferProgress progress, CancellationToken cancel, long maxBytes = long.MaxValue)
    {
        if (length is { } expected)
        {
            if (expected > maxBytes) return new Result([], 0, null, OverLimit: true);
            if (expected > Array.MaxLength) throw new InvalidDataException($"The body is too large to hold in memory ({expected} bytes).");
            var body = expected == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)expected);
            var filled = 0;
            while (filled < body.Length)
            {
                int read;
                try { read = await stream.ReadAsync(body.AsMemory(filled), cancel).ConfigureAwait(false); }
                catch (IOException e) when (!cancel.IsCancellationRequested) { return new Result([], filled, e.Message); }
                if (read == 0) return new Result([], filled, "the stream ended");
                filled += read;
                progress(filled, expected);
            }
            return new Result(body, filled, null);
        }

        // One byte more than the limit is room enough to see a body go past it.
        var buffer = new byte[maxBytes < InitialUnknownLengthBuffer ? (int)maxBytes + 1 : InitialUnknownLengthBuffer];
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength) throw new InvalidDataException("The body is too large to hold in memory.");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
            }
            int read;
            try { read = await stream.ReadAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false); }
            catch (IOException e) when (!cancel.IsCancellationRequested) { return new Result([], count, e.Message); }
            if (read == 0) break;
            count += read;
            if (count > maxBytes) return new Result([], count, null, OverLimit: true);
            progress(count, -1);
        }
        return new Result(count == buffer.Length ? buffer : buffer[..count], count, null);
    }
}
