namespace Tidewharf.Platform.Assets;

/// <summary>
/// Checks for paths that come from outside (asset paths, bundle names, file-list entries, rules): relative, with
/// "/" as separator, no empty, "." or ".." segments, no drive letters, no control characters, and nothing that
/// resolves outside the folder it is joined to.
/// </summary>
public static class SafePath
{
    /// <summary>Null when <paramref name="relativePath"/> is a safe relative path; otherwise why it is not.</summary>
    public static string? Problem(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return "the path is empty";
        if (relativePath.Length > 1024) return "the path is longer than 1024 characters";
        if (relativePath[0] == '/' || relativePath[0] == '\\') return "the path is absolute";
        foreach (var c in relativePath)
        {
            if (char.IsControl(c)) return "the path contains a control character";
            if (c == '\\') return "the path contains a backslash; use \"/\"";
            if (c == ':') return "the path contains ':'";
        }
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment.Length == 0) return "the path has an empty segment";
            if (segment is "." or "..") return $"the path has a \"{segment}\" segment";
        }
        return null;
    }

    public static bool IsSafe(string? relativePath) => Problem(relativePath) is null;

    /// <summary>Throws <see cref="ArgumentException"/> naming <paramref name="what"/> when the path is not safe.</summary>
    public static void Check(string? relativePath, string what)
    {
        var problem = Problem(relativePath);
        if (problem is not null) throw new ArgumentException($"{what} \"{relativePath}\" is refused: {problem}.");
    }

    /// <summary>Joins a checked relative path to <paramref name="root"/> and makes sure the result stays inside it.</summary>
    public static string Combine(string root, string relativePath, string what = "Path")
    {
        Check(relativePath, what);
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(fullRoot, full)) throw new ArgumentException($"{what} \"{relativePath}\" is refused: it resolves outside {fullRoot}.");
        return full;
    }

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="fullRoot"/> or below it (both already full paths).</summary>
    public static bool IsInside(string fullRoot, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(fullRoot);
        if (string.Equals(root, fullPath, StringComparison.Ordinal)) return true;
        return fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
