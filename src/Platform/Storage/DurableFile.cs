using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tidewharf.Platform.Storage;

/// <summary>
/// Replacing a file so that its real name only ever holds a whole file, also across a crash or a power cut: the
/// new content goes to a temporary file beside the target (".name.&lt;32 hex digits&gt;.tmp"), is flushed to the
/// disk, renamed over the target, and then the folder itself is flushed so the rename is on the disk too (where
/// the file system needs that; Windows keeps it with the file). <see cref="Sweep"/> removes the temporary files a
/// killed process left behind.
/// </summary>
public static partial class DurableFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Has <paramref name="write"/> fill a fresh temporary file beside <paramref name="target"/> (whose folder must
    /// exist), flushes it to the disk, renames it over the target and flushes the folder. The temporary file never
    /// outlives a failure; the failure is thrown.
    /// </summary>
    public static void Replace(string target, Action<FileStream> write) => Replace(target, write, flushFolder: true);

    /// <summary>
    /// As <see cref="Replace(string, Action{FileStream})"/>; with <paramref name="flushFolder"/> false the folder is not
    /// flushed here: the content is on the disk before the rename, so the name holds the old or the new file whole, but
    /// the rename itself is durable only once the caller has flushed the folder (<see cref="FlushFolder"/>), which one
    /// flush can do for many files replaced in the same folder.
    /// </summary>
    public static void Replace(string target, Action<FileStream> write, bool flushFolder)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(full) ?? ".";
        var temp = TempPath(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(full)) File.SetAttributes(full, FileAttributes.Normal);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { /* the original failure is the one to report */ }
            catch (UnauthorizedAccessException) { }
            throw;
        }
        if (flushFolder) FlushFolder(folder);
    }

    /// <summary>The temporary name used for <paramref name="fullTarget"/>: hidden, unique, and recognised by <see cref="Sweep"/>.</summary>
    public static string TempPath(string fullTarget) =>
        Path.Combine(Path.GetDirectoryName(fullTarget) ?? ".", "." + Path.GetFileName(fullTarget) + "." + Guid.NewGuid().ToString("N") + TempSuffix);

    /// <summary>True for a file name of the form <see cref="TempPath"/> gives.</summary>
    public static bool IsTempName(string fileName) => TempName().IsMatch(fileName);

    /// <summary>
    /// Deletes every temporary file of this form under <paramref name="folder"/>, all levels deep; returns how many.
    /// Nothing is read or followed outside the folder (links to folders are not entered). Failures are skipped.
    /// </summary>
    public static int Sweep(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(folder, "." + "*" + TempSuffix, options))
        {
            if (!IsTempName(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>Flushes a folder's entries (a rename into it) to the disk; does nothing where that is not needed or not possible.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var handle = open(folder, 0);
            if (handle < 0) return;
            try { _ = fsync(handle); }
            finally { _ = close(handle); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A platform without these calls keeps the rename as its file system does.
        }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
