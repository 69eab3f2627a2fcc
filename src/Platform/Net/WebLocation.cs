namespace Tidewharf.Platform.Net;

/// <summary>
/// Where a request reads from: an http or https URL, or a local file given as a "file://" URL (the form used for
/// the persistent data folder: "file://" followed by the absolute path) or as a plain absolute path (the form used
/// for the streaming-assets folder).
/// </summary>
internal readonly record struct WebLocation(Uri? HttpUri, string? FilePath)
{
    private const string FileScheme = "file://";

    public bool IsFile => FilePath is not null;

    /// <summary>Throws <see cref="ArgumentException"/> for anything that names no location a request can read.</summary>
    public static WebLocation Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("A request needs a URL or a path; it was empty.", nameof(url));

        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) throw new ArgumentException($"Not a valid URL: \"{url}\".", nameof(url));
            return new WebLocation(uri, null);
        }
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            var path = url[FileScheme.Length..];
            if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) path = path["localhost".Length..];
            // "file:///C:/folder/file" on Windows: the path starts after the third slash.
            if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':') path = path[1..];
            if (!Path.IsPathFullyQualified(path)) throw new ArgumentException($"A file URL must name an absolute path: \"{url}\".", nameof(url));
            return new WebLocation(null, path);
        }
        if (Path.IsPathFullyQualified(url)) return new WebLocation(null, url);
        throw new ArgumentException($"Cannot fetch \"{url}\": expected an http or https URL, a file URL or an absolute path.", nameof(url));
    }

    public override string ToString() => HttpUri?.ToString() ?? FilePath ?? string.Empty;
}
