using System.Globalization;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The rules for what the update server sends before any of it is used: version tags are short and free of control
/// characters, sizes are finite numbers of kilobytes, and a file-list entry names a plain file under
/// "hotupdate/res/" exactly as it will be fetched and stored (no "%" escapes, nothing hidden, none of the flow's own
/// files). Every rule answers null when the text is usable, otherwise why it is not.
/// </summary>
internal static class ServerText
{
    /// <summary>The largest size one file may state: 16 GiB in kilobytes.</summary>
    public const float MaxKilobytes = 16f * 1024 * 1024;

    /// <summary>
    /// The longest answers the check takes for what is small by nature: a version tag, a size or a signature
    /// (a few dozen bytes), the release descriptor (a few hundred) and the file list (about 200 bytes per file). A
    /// longer answer fails its request before its body is held, so a hostile or broken server cannot fill the memory.
    /// </summary>
    public const long MaxTagBytes = 4 * 1024;

    /// <inheritdoc cref="MaxTagBytes"/>
    public const long MaxDescriptorBytes = 64 * 1024;

    /// <inheritdoc cref="MaxTagBytes"/>
    public const long MaxFileListBytes = 64 * 1024 * 1024;

    /// <summary>Names in the resource root that belong to the update flow or the package, never to a listed file (compared without case).</summary>
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "res_version.bytes",
        GameLaunch.FileListName,
        GameLaunch.FileListName + ReleaseSignature.Extension,
        InstalledListJournal.FileName,
        GameLaunch.PackageNameFileName,
        GameLaunch.ScriptFileName,
        GameLaunch.ScriptFileName + ReleaseSignature.Extension,
        "src_version.bytes",
        ReleaseDescriptor.FileName,
        ReleaseDescriptor.FileName + ReleaseSignature.Extension,
    };

    public static string? TagProblem(string tag) => OutsideText.Problem(tag);

    /// <summary>The size in kilobytes, or null (with the reason) when the text is not a finite number from 0 to <see cref="MaxKilobytes"/>.</summary>
    public static float? Kilobytes(string? text, out string? problem)
    {
        var trimmed = text?.Trim() ?? string.Empty;
        if (trimmed.Length == 0 || trimmed.Length > 32
            || !float.TryParse(trimmed, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var kb)
            || !float.IsFinite(kb) || kb < 0 || kb > MaxKilobytes)
        {
            problem = $"its size \"{OutsideText.ForLog(trimmed, 40)}\" is not a number of kilobytes from 0 to {MaxKilobytes.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }
        problem = null;
        return kb;
    }

    /// <summary>Null when the entry listed as <paramref name="name"/> may be fetched and stored; otherwise why not.</summary>
    public static string? EntryProblem(string name, HotUpdate entry)
    {
        if (!string.Equals(name, entry.file, StringComparison.Ordinal)) return $"the list entry \"{OutsideText.ForLog(name, 120)}\" names another file";
        if (!entry.file.StartsWith(GameLaunch.ResourcePrefix, StringComparison.Ordinal) || entry.file.Length == GameLaunch.ResourcePrefix.Length)
            return $"it is not a file under {GameLaunch.ResourcePrefix}";
        // A "%" would be decoded on the way to the server, so the path fetched would not be the path checked.
        if (entry.file.Contains('%', StringComparison.Ordinal)) return "it contains a % escape";
        var relative = entry.file[GameLaunch.ResourcePrefix.Length..];
        if (SafePath.Problem(relative) is { } unsafePath) return unsafePath + ", outside the resource root's plain files";
        foreach (var segment in relative.Split('/'))
        {
            if (segment.StartsWith('.')) return "it names a hidden file or folder";
            if (segment.Contains('?') || segment.Contains('#')) return "it contains '?' or '#'";
        }
        if (Reserved.Contains(relative)) return $"it names the update's own file {relative}";
        return null;
    }
}
