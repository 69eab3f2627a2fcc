namespace Tidewharf.Launcher;

/// <summary>Checks, before anything is written, that the data folder can hold the launcher's files.</summary>
public static class DataFolder
{
    /// <summary>The folders the launcher writes under the data folder.</summary>
    public static readonly string[] Subfolders = ["persistent", "logs", "cache"];

    /// <summary>
    /// Makes the data folder and its subfolders and writes a probe file in each; gives why that failed (a sentence
    /// naming the folder), or null when the folder is usable.
    /// </summary>
    public static string? Prepare(string path)
    {
        foreach (var folder in new[] { path }.Concat(Subfolders.Select(s => Path.Combine(path, s))))
        {
            if (File.Exists(folder)) return $"The data folder cannot be used: {folder} is a file, not a folder.";
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"The data folder cannot be used: {folder} cannot be created ({Reason(e)}).";
            }
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
            try
            {
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"The data folder cannot be used: {folder} is not writable ({Reason(e)}).";
            }
        }
        return null;
    }

    // The system's own words (a read-only file system, a missing parent); access refusals say it shorter.
    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;
}
