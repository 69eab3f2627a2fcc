using System.Text;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Storage;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// File, folder and path operations. The Safe… operations never throw: an empty path gives their neutral answer,
/// any failure becomes one error line and the failure value. Writes (and copies) go to a temporary file in the
/// target's folder, flushed to the disk, then renamed over the target (and the folder flushed), so the real name only
/// ever holds a whole file: a failure, a crash or a power cut mid-write leaves the old content (or no file) behind,
/// and the temporary file is removed on failure (the launch sweeps those a crash left). Main thread only.
/// </summary>
public static partial class GameUtility
{
    public const string AssetsFolderName = "Assets";

    // Text that cannot be encoded (a lone surrogate) fails the write instead of being stored altered.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes) => SafeWriteAllBytes(outFile, outBytes, flushFolder: true);

    /// <summary>
    /// As <see cref="SafeWriteAllBytes(string?, byte[]?)"/>; with <paramref name="flushFolder"/> false the rename is
    /// durable only once the caller flushes the file's folder (<see cref="DurableFile.FlushFolder"/>), so that one
    /// flush serves every file written there in a batch. The file's content is on the disk either way.
    /// </summary>
    internal static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes, bool flushFolder)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            ArgumentNullException.ThrowIfNull(outBytes);
            WriteReplacing(outFile, stream => stream.Write(outBytes), flushFolder);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            ArgumentNullException.ThrowIfNull(text);
            WriteReplacing(outFile, stream => WriteText(stream, writer => writer.Write(text)));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    /// <summary>Each line followed by a line break.</summary>
    public static bool SafeWriteAllLines(string? outFile, string[]? outLines)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            ArgumentNullException.ThrowIfNull(outLines);
            WriteReplacing(outFile, stream => WriteText(stream, writer =>
            {
                foreach (var line in outLines) writer.WriteLine(line);
            }));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    /// <summary>Null for an empty path or a missing file (no log) and on failure (logged).</summary>
    public static byte[]? SafeReadAllBytes(string? inFile) =>
        SafeRead(inFile, "SafeReadAllBytes failed! path = {0} with err = {1}", File.ReadAllBytes);

    /// <summary>The lines without their line breaks; null as for <see cref="SafeReadAllBytes"/>.</summary>
    public static string[]? SafeReadAllLines(string? inFile) =>
        SafeRead(inFile, "SafeReadAllLines failed! path = {0} with err = {1}", path => File.ReadAllLines(path, Encoding.UTF8));

    /// <summary>Read as UTF-8 unless a byte-order mark names another encoding; null as for <see cref="SafeReadAllBytes"/>.</summary>
    public static string? SafeReadAllText(string? inFile) =>
        SafeRead(inFile, "SafeReadAllText failed! path = {0} with err = {1}", path => File.ReadAllText(path, Encoding.UTF8));

    /// <summary>Leaves the folder existing and empty; true for an empty path.</summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath)) return true;
        try
        {
            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return true;
        try
        {
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message));
            return false;
        }
    }

    /// <summary>Moves the source; a missing source is true with nothing moved, an existing destination is a failure.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return false;
        if (!File.Exists(sourceFileName)) return true;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(destFileName);
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName, overwrite: false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Format("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message));
            return false;
        }
    }

    /// <summary>Copies over the destination (through a temporary file beside it); false without a log for a missing source.</summary>
    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile)) return false;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(toFile);
            WriteReplacing(toFile, stream =>
            {
                using var source = new FileStream(fromFile, FileMode.Open, FileAccess.Read, FileShare.Read);
                source.CopyTo(stream);
            });
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message));
            return false;
        }
    }

    private static T? SafeRead<T>(string? inFile, string failure, Func<string, T> read)
        where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Log.Error(Format(failure, inFile, e.Message));
            return null;
        }
    }

    /// <summary>Creates the folder, then replaces the target through a flushed temporary file (see <see cref="DurableFile"/>).</summary>
    private static void WriteReplacing(string target, Action<FileStream> write, bool flushFolder = true)
    {
        CheckFileAndCreateDirWhenNeeded(target);
        DurableFile.Replace(target, write, flushFolder);
    }

    // Streams the text out as it is encoded, so a big text never sits in memory twice.
    private static void WriteText(FileStream stream, Action<StreamWriter> write)
    {
        using var writer = new StreamWriter(stream, Utf8, bufferSize: 16 * 1024, leaveOpen: true);
        write(writer);
        writer.Flush();
    }

    private static string Format(string format, string path, string error) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, path, error);
}
