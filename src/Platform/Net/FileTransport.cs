namespace Tidewharf.Platform.Net;

/// <summary>Reads a local file for a request, on the calling (transfer) thread, in pieces so progress can be shown.</summary>
internal static class FileTransport
{
    private const int PieceSize = 1024 * 1024;

    public static TransferOutcome Read(string path, TransferProgress progress, CancellationToken cancel)
    {
        using var handle = File.OpenHandle(Existing(path), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength) throw new IOException($"the file is too large to hold in memory ({length} bytes)");
        progress(0, length);
        var body = length == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)length);
        var filled = 0;
        while (filled < body.Length)
        {
            cancel.ThrowIfCancellationRequested();
            var read = RandomAccess.Read(handle, body.AsSpan(filled, Math.Min(PieceSize, body.Length - filled)), filled);
            if (read == 0) return TransferOutcome.Failed(WebErrors.FileChanged(path));
            filled += read;
            progress(filled, length);
        }
        return new TransferOutcome(0, body, null);
    }

    /// <summary>
    /// Reads a bundle file into a pooled buffer, checksumming it on the way (no file-sized array is allocated); the
    /// outcome's body is empty and its <see cref="TransferOutcome.Bundle"/> holds the bytes.
    /// </summary>
    public static TransferOutcome ReadBundle(string path, TransferProgress progress, CancellationToken cancel) =>
        new(0, [], null, Assets.BundleFile.Read(Existing(path), progress.Invoke, cancel));

    /// <summary>
    /// The path as given; when nothing is there but the path holds percent-escapes (a file URL made by a URL
    /// builder rather than by joining strings), the unescaped path if that exists.
    /// </summary>
    private static string Existing(string path)
    {
        if (File.Exists(path) || !path.Contains('%')) return path;
        var unescaped = Uri.UnescapeDataString(path);
        return File.Exists(unescaped) ? unescaped : path;
    }
}
