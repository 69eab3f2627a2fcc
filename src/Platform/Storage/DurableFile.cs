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
        Commit(WriteTemporary(full, write, flush: true), full);
        if (flushFolder) FlushFolder(Path.GetDirectoryName(full) ?? ".");
    }

    /// <summary>
    /// The first half of a replace: has <paramref name="write"/> fill a fresh temporary file beside
    /// <paramref name="target"/> (whose folder must exist) and returns its path. With <paramref name="flush"/> false
    /// the content is not flushed here: the caller must make it durable (a flush of its whole file system,
    /// <see cref="FileSystemFlush"/>) before it hands the file to <see cref="Commit"/>, so that the real name only ever
    /// holds a whole file. The temporary file never outlives a failure; the failure is thrown.
    /// </summary>
    public static string WriteTemporary(string target, Action<FileStream> write, bool flush)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = TempPath(Path.GetFullPath(target));
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(stream);
            if (flush) stream.Flush(flushToDisk: true);
        }
        catch
        {
            Discard(temp);
            throw;
        }
        return temp;
    }

    /// <summary>
    /// The second half: renames a temporary file from <see cref="WriteTemporary"/>, whose content is on the disk, over
    /// <paramref name="target"/>. The rename is durable once the target's folder is flushed (<see cref="FlushFolder"/>).
    /// On a failure the temporary file is removed and the failure thrown.
    /// </summary>
    public static void Commit(string temp, string target)
    {
        var full = Path.GetFullPath(target);
        try
        {
            if (File.Exists(full)) File.SetAttributes(full, FileAttributes.Normal);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes a temporary file that will not be committed; a failure to remove it is not thrown (the failure that led
    /// here is the one to report), and one of this class's own temporary files is then left to the next sweep.
    /// </summary>
    public static void Discard(string temp)
    {
        try { File.Delete(temp); }
        catch (IOException) { /* the sweep at the next start removes it */ }
        catch (UnauthorizedAccessException) { }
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
