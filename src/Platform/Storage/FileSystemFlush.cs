using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Storage;

/// <summary>
/// One flush of a whole file system instead of one per file: on Linux, <c>syncfs(2)</c> on the file system that holds
/// a folder returns only once every file's data and every name change made on that file system before the call are on
/// the disk (the file system's journal committed and the device's write cache flushed). From Linux 5.8 on it also
/// reports a failed write-back of any of that data; before 5.8 it did not, so it is not used there: a flush that
/// cannot report a lost write would let a file count as stored that is not. Elsewhere (other systems, or the call
/// missing) there is no such flush and callers flush each file.
/// </summary>
public static class FileSystemFlush
{
    private static readonly Version ReportsWriteErrorsFrom = new(5, 8);
    private static int missing;

    /// <summary>True where <see cref="Flush"/> can be used at all (it may still fail on a given file system).</summary>
    public static bool IsSupported =>
        OperatingSystem.IsLinux() && Environment.OSVersion.Version >= ReportsWriteErrorsFrom && Volatile.Read(ref missing) == 0;

    /// <summary>
    /// Flushes the file system holding <paramref name="folder"/>: true once everything written to it before the call
    /// is on the disk; false when that is not known (not supported here, the folder cannot be opened, or the flush
    /// reported an error), in which case nothing written before may be taken as durable.
    /// </summary>
    public static bool Flush(string folder)
    {
        if (!IsSupported) return false;
        try
        {
            var handle = open(folder, 0);
            if (handle < 0) return false;
            try { return syncfs(handle) == 0; }
            finally { _ = close(handle); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref missing, 1);
            return false;
        }
    }

    /// <summary>
    /// The device number of the file system holding <paramref name="folder"/>, so that folders on one file system share
    /// one flush; null where it is not known (then the folder is flushed on its own).
    /// </summary>
    public static ulong? Device(string folder)
    {
        if (!IsSupported) return null;
        try
        {
            // struct statx has one layout on every Linux architecture: the device's major and minor at 136 and 140.
            Span<byte> buffer = stackalloc byte[256];
            if (statx(AtCurrentFolder, folder, 0, 0, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
            return (ulong)BitConverter.ToUInt32(buffer[136..140]) << 32 | BitConverter.ToUInt32(buffer[140..144]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int AtCurrentFolder = -100;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
