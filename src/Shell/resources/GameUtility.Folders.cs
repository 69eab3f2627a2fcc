using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Resources;

/// <summary>The unguarded folder and path helpers: their failures reach the caller.</summary>
public static partial class GameUtility
{
    /// <summary>
    /// Deletes the folder and everything in it: files first (read-only cleared), then each subfolder the same way,
    /// then the folder. A link to a folder is removed as a link; what it points to is left alone.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var folder in Directory.GetDirectories(dirPath))
        {
            if (new DirectoryInfo(folder).LinkTarget is not null) Directory.Delete(folder);
            else DeleteDirectory(folder);
        }
        Directory.Delete(dirPath, recursive: false);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    /// <summary>
    /// Every file under <paramref name="path"/>, all levels deep; with <paramref name="extensions"/> given, only those
    /// whose lower-cased extension (dot included) is listed, or with <paramref name="exclude"/> only those whose is not.
    /// The comparison is exact, so the list holds entries such as ".png". Null for an empty path.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var files = Directory.GetFiles(path, "*.*", SearchOption.AllDirectories);
        if (extensions is null) return files;
        return Array.FindAll(files, file => Array.IndexOf(extensions, GetFileExtension(file)) >= 0 != exclude);
    }

    /// <summary>Every file under <paramref name="path"/>, all levels deep, matching <paramref name="pattern"/>; null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories);
    }

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    /// <summary>The extension with its dot, lower-cased; empty when there is none.</summary>
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" plus the path below the application's data directory, or null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var dataPath = FormatToEnginePath(Application.DataPath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal)) return null;
        return AssetsFolderName + path.Replace(dataPath, string.Empty, StringComparison.Ordinal);
    }
}
