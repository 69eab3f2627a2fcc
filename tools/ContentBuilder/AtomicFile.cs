/*
 * Writes the bytes to a randomly named file in the target's own folder, flushes them to disk and
 * then moves the file over the target. Text takes the same route once encoded. If a step fails,
 * the temporary file is removed where possible and the error goes on to the caller.
 */
namespace Tidewharf.ContentBuilder;

/// <summary>Every file is written to a temporary file beside it and renamed into place, so no reader ever sees half a file.</summary>
internal static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Staying in one folder keeps the move a plain rename. The leading dot makes AssetScanner
        // skip a leftover.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Set at creation, so the file never exists with wider permissions; the property is
            // not supported on Windows.
            if (mode is { } unixMode && !OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Encoded without a byte order mark.
    /// </summary>
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>
    /// Swallows these errors so that the caller sees the original failure, not the clean-up's.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
