namespace Tidewharf.UpdateServer;

/// <summary>
/// Maps request paths to files inside one folder and nowhere else. A path with a "." or ".." segment, an empty
/// segment, a backslash, a drive or stream colon or a control character is refused as malformed (400); a path
/// that leads out of the folder through a symbolic link, or to nothing, or to a folder, is not found (404).
/// Links that stay inside the folder are followed.
/// </summary>
public sealed class ServedFolder
{
    private const int MaxLinkDepth = 40;
    private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public ServedFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {full}");
        Root = Path.TrimEndingDirectorySeparator(RealPath(full, 0) ?? full);
    }

    /// <summary>The folder's real path, links resolved.</summary>
    public string Root { get; }

    /// <summary>Resolves a decoded request path such as "/hotupdate/res/res_version.bytes".</summary>
    public PathResolution Resolve(string requestPath)
    {
        if (!requestPath.StartsWith('/')) return PathResolution.Malformed;
        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (!IsPlainSegment(segment)) return PathResolution.Malformed;
        }
        var real = RealPath(Path.Join([Root, .. segments]), 0);
        if (real is null || !IsInside(real) || !File.Exists(real)) return PathResolution.NotFound;
        return new PathResolution(PathStatus.Found, real);
    }

    private static bool IsPlainSegment(string segment)
    {
        if (segment.Length == 0 || segment == "." || segment == "..") return false;
        foreach (var c in segment)
        {
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        return true;
    }

    private bool IsInside(string path) =>
        path.Length > Root.Length && path.StartsWith(Root, PathComparison) &&
        (path[Root.Length] == Path.DirectorySeparatorChar || path[Root.Length] == Path.AltDirectorySeparatorChar);

    /// <summary>The path with every symbolic link along it resolved; null when links nest too deep or cannot be read.</summary>
    private static string? RealPath(string fullPath, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root)) return null;
        var current = root;
        foreach (var segment in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Join(current, segment);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (target is not null)
            {
                var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
