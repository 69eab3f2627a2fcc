using System.Text;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// <c>release</c>: lays out the update server's folder from a built streaming-assets folder.
/// <code>
/// hotupdate/src/src_version.bytes     the script half's version tag
/// hotupdate/src/src_size.bytes        the script assembly's size in kilobytes
/// hotupdate/src/HotFix_Project.dll    the script assembly, and HotFix_Project.dll.sig beside it
/// hotupdate/res/res_version.bytes     the resource half's version tag
/// hotupdate/res/hotupdate.json        the file list, and hotupdate.json.sig beside it
/// hotupdate/res/...                   every resource file under its path in the build's AssetBundles folder
/// hotupdate/release.json              the signed release descriptor, and release.json.sig beside it
/// </code>
/// The descriptor binds the release together: its number is one above the folder's previous release (or the one
/// given, which must be above it), it names both tags and the digests of the script and the list, and it may carry
/// an expiry. It is written last, so a release folder read halfway through a publish still names the old release.
/// The release folder's current list is the previous release: a file whose MD5 is unchanged keeps its entry and
/// is not rewritten; a changed or new file is copied and listed with its new MD5; a file no longer built is
/// removed. Version tags come from the build (or the options), so a release of unchanged content offers no update.
/// </summary>
internal static class ReleaseBuild
{
    public const string SourceFolder = "hotupdate/src";
    public const string ResourceFolder = "hotupdate/res";
    public const string DescriptorPath = "hotupdate/" + ReleaseDescriptor.FileName;

    public static ReleaseResult Run(ReleaseOptions options, IBuildReporter reporter)
    {
        var content = Path.GetFullPath(options.ContentFolder);
        var resources = Path.Combine(content, ContentBuild.ResourceFolder);
        if (!Directory.Exists(resources)) throw new BuildException($"{options.ContentFolder} has no {ContentBuild.ResourceFolder} folder; run build first.");
        if (options.ScriptPath is not null && !File.Exists(options.ScriptPath)) throw new BuildException($"The script assembly {options.ScriptPath} does not exist.");
        using var key = KeyFiles.LoadPrivate(options.KeyFile);
        var release = Path.GetFullPath(options.ReleaseFolder);
        var previousNumber = PreviousNumber(release);
        if (options.Number is { } given && given <= previousNumber) throw new BuildException($"--number {given} must be above the previous release's {previousNumber}: a release number only goes up.");
        if (options.ExpiresDays is <= 0) throw new BuildException($"--expires-days must be 1 or more, not {options.ExpiresDays}.");
        var res = Path.Combine(release, ResourceFolder.Replace('/', Path.DirectorySeparatorChar));
        var listPath = Path.Combine(res, FileList.FileName);
        var previous = File.Exists(listPath)
            ? FileList.Read(File.ReadAllText(listPath), listPath).ToDictionary(e => e.File, StringComparer.Ordinal)
            : new Dictionary<string, FileListEntry>(StringComparer.Ordinal);

        var files = Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resources, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(FileList.IsListed)
            .Where(f => !f.Split('/').Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var entries = new List<FileListEntry>();
        var changed = new List<string>();
        var unchanged = new List<string>();
        reporter.Stage("resources", files.Count);
        foreach (var relative in files)
        {
            var bytes = File.ReadAllBytes(SafePath.Combine(resources, relative, "Resource file"));
            var entry = FileList.Entry(relative, bytes);
            var target = SafePath.Combine(release, entry.File, "Release file");
            if (previous.TryGetValue(entry.File, out var old) && old.Md5 == entry.Md5 && File.Exists(target))
            {
                entries.Add(old with { Size = entry.Size, Dir = entry.Dir });
                unchanged.Add(entry.File);
            }
            else
            {
                AtomicFile.WriteAllBytes(target, bytes);
                entries.Add(entry);
                changed.Add(entry.File);
            }
            reporter.Advance(relative);
        }
        var removed = new List<string>();
        foreach (var old in previous.Values)
        {
            if (entries.Exists(e => e.File == old.File)) continue;
            var stale = SafePath.Combine(release, old.File, "Release file");
            if (File.Exists(stale)) File.Delete(stale);
            removed.Add(old.File);
        }
        var listBytes = FileList.Write(entries);
        AtomicFile.WriteAllBytes(listPath, listBytes);
        AtomicFile.WriteAllText(listPath + ReleaseSignature.Extension, ReleaseSignature.Sign(listBytes, key));
        var resVersion = options.ResVersion ?? ReadTag(Path.Combine(resources, FileList.ResVersionFileName)) ?? FileList.Tag(entries);
        AtomicFile.WriteAllText(Path.Combine(res, FileList.ResVersionFileName), resVersion);

        var (published, scriptChanged, srcVersion) = PublishScript(options, content, release, key, reporter);
        var number = WriteDescriptor(options, release, resVersion, listBytes, key);
        reporter.Note($"Release {number} in {release}: {changed.Count} changed or new, {unchanged.Count} unchanged, {removed.Count} removed; resource version {resVersion}"
            + (published ? $", script version {srcVersion}{(scriptChanged ? " (changed)" : " (unchanged)")}." : "."));
        return new ReleaseResult(changed, unchanged, removed, published, scriptChanged, resVersion, srcVersion, number);
    }

    /// <summary>The previous release's number in the folder, or 0 when it has none (a descriptor that cannot be read is an error).</summary>
    internal static long PreviousNumber(string release)
    {
        var path = Path.Combine(release, DescriptorPath.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path)) return 0;
        return ReleaseDescriptor.Read(File.ReadAllBytes(path), out var problem)?.Number
            ?? throw new BuildException($"The release folder's {DescriptorPath} cannot be read ({problem}); fix or remove it, and give --number.");
    }

    private static long WriteDescriptor(ReleaseOptions options, string release, string resVersion, byte[] listBytes, System.Security.Cryptography.ECDsa key)
    {
        var path = Path.Combine(release, DescriptorPath.Replace('/', Path.DirectorySeparatorChar));
        var previous = File.Exists(path) ? PreviousNumber(release) : 0;
        var number = options.Number ?? previous + 1;
        var src = Path.Combine(release, SourceFolder.Replace('/', Path.DirectorySeparatorChar));
        var script = Path.Combine(src, FileList.ScriptFileName);
        var descriptor = new ReleaseDescriptor(number,
            ReadTag(Path.Combine(src, FileList.SrcVersionFileName)) ?? string.Empty, resVersion,
            File.Exists(script) ? ReleaseDescriptor.Sha256(File.ReadAllBytes(script)) : string.Empty,
            ReleaseDescriptor.Sha256(listBytes),
            options.ExpiresDays is { } days ? TimeProvider.System.GetUtcNow().AddDays(days) : null);
        var bytes = descriptor.Write();
        AtomicFile.WriteAllText(path + ReleaseSignature.Extension, ReleaseSignature.Sign(bytes, key));
        AtomicFile.WriteAllBytes(path, bytes);
        return number;
    }

    private static (bool Published, bool Changed, string? Version) PublishScript(ReleaseOptions options, string content, string release, System.Security.Cryptography.ECDsa key, IBuildReporter reporter)
    {
        var hotfix = Path.Combine(content, ContentBuild.HotfixFolder);
        var scriptPath = options.ScriptPath ?? Path.Combine(hotfix, FileList.ScriptFileName);
        if (!File.Exists(scriptPath))
        {
            reporter.Warn($"No script assembly in the build and none given (--script): {SourceFolder}/ is not written. Clients keep the script they have.");
            return (false, false, null);
        }
        var src = Path.Combine(release, SourceFolder.Replace('/', Path.DirectorySeparatorChar));
        var target = Path.Combine(src, FileList.ScriptFileName);
        var script = File.ReadAllBytes(scriptPath);
        var changed = !File.Exists(target) || FileList.Md5(File.ReadAllBytes(target)) != FileList.Md5(script);
        if (changed) AtomicFile.WriteAllBytes(target, script);
        AtomicFile.WriteAllText(target + ReleaseSignature.Extension, ReleaseSignature.Sign(script, key));
        AtomicFile.WriteAllText(Path.Combine(src, FileList.SrcSizeFileName), FileList.Kilobytes(script.Length));
        var version = options.SrcVersion
            ?? (options.ScriptPath is null ? ReadTag(Path.Combine(hotfix, FileList.SrcVersionFileName)) : null)
            ?? FileList.Tag(script);
        AtomicFile.WriteAllText(Path.Combine(src, FileList.SrcVersionFileName), version);
        return (true, changed, version);
    }

    private static string? ReadTag(string path) => File.Exists(path) ? Encoding.UTF8.GetString(File.ReadAllBytes(path)) : null;
}
