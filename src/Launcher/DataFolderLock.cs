namespace Tidewharf.Launcher;

/// <summary>
/// Keeps one launcher per data folder, so that two never overwrite each other's saves: the file "launcher.lock" in the
/// data folder is held open without sharing for as long as the launcher runs (an exclusive advisory lock on Unix, a
/// share lock on Windows). The system drops the lock when the process ends, however it ends, so a killed launcher
/// leaves nothing behind that blocks the next start; the empty file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/> (a folder <see cref="DataFolder.Prepare"/> accepted). Null when
    /// it cannot be taken, with why in <paramref name="problem"/> (a sentence naming the folder) and
    /// <paramref name="heldByAnother"/> true when another launcher holds it.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory, out string? problem, out bool heldByAnother)
    {
        var path = Path.Combine(dataDirectory, FileName);
        heldByAnother = false;
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            problem = null;
            return new DataFolderLock(file);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            heldByAnother = true;
            problem = $"Another launcher is already running on the data folder {dataDirectory}; two at once would overwrite each other's saves. " +
                "Quit the other one first, or choose another folder with --data-dir or the DataDirectory setting.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder cannot be used: {path} cannot be opened ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}).";
        }
        return null;
    }

    public void Dispose() => file.Dispose();

    // What the system answers when another process holds the file: a sharing or lock violation on Windows, the
    // advisory lock's "would block" elsewhere (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs).
    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
