/*
 * Carries out a whole content build in a fixed order. Run checks the options, loads the key and
 * rules, scans the assets and computes dependencies, then writes bundles, manifest, file list,
 * script and release descriptor. Later files are derived from the bytes of earlier ones, so the
 * steps cannot be freely reordered. Two lists collect the results on the way: written holds the
 * output paths for the cleanup at the end, and fileList holds the resources that go into
 * hotupdate.json. RemoveStale finally compares written with the record left by the previous build.
 */
using System.Text;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// <c>build</c>: from the asset folder and the rules, writes the streaming-assets folder:
/// <code>
/// AssetBundles/  the bundles, the manifest bundle (named by the package name), assetsmap_bytes.assetbundle,
///                package_name.bytes, res_version.bytes, hotupdate.json (and hotupdate.json.sig with a key)
/// Hotfix/        HotFix_Project.dll and src_version.bytes (and HotFix_Project.dll.sig with a key); empty without a script;
///                with a key also release.json and release.json.sig, the packaged build's signed release descriptor
/// </code>
/// Every document is checked and every asset it names must be in the folder; bundles depend on the bundles of
/// the assets their documents name. Files a previous build wrote and this one does not are removed.
/// </summary>
internal static class ContentBuild
{
    public const string ResourceFolder = "AssetBundles";
    public const string HotfixFolder = "Hotfix";
    /// <summary>
    /// Lives at the top of the output folder and lists the files of the last completed build, one
    /// relative path per line with forward slashes.
    /// </summary>
    private const string RecordFile = ".contentbuild";

    /// <summary>
    /// Throws on wrong input. The option checks, key loading, rules, scan and dependency pass come
    /// before the first write, so errors found there leave the output folder as it was.
    /// </summary>
    public static BuildResult Run(BuildOptions options, IBuildReporter reporter)
    {
        if (!Directory.Exists(options.AssetRoot)) throw new BuildException($"The asset folder {options.AssetRoot} does not exist.");
        if (options.ReleaseNumber < 0) throw new BuildException($"--release-number must be 0 or more, not {options.ReleaseNumber}.");
        if (options.ScriptPath is not null && !File.Exists(options.ScriptPath)) throw new BuildException($"The script assembly {options.ScriptPath} does not exist.");
        // Loaded up front so that an unusable key fails before any bundle is built, and disposed
        // when Run ends. A null key skips the signatures and the release descriptor below.
        using var key = options.KeyFile is null ? null : KeyFiles.LoadPrivate(options.KeyFile);
        var rules = BuildRules.Load(options.RulesFile, options.AssetRoot);
        var assets = AssetScanner.Scan(options.AssetRoot, rules, options.RulesFile);
        var output = Path.GetFullPath(options.OutputFolder);
        var resources = Path.Combine(output, ResourceFolder);
        var written = new List<string>();

        var dependencies = BundleDependencies.Compute(assets, reporter);
        // Ordinal sorting of groups, and of assets inside them, makes the order independent of how
        // the folder was scanned or of the machine's culture.
        var bundles = assets.GroupBy(a => a.Bundle, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var entries = new List<BundleManifestEntry>();
        var fileList = new List<FileListEntry>();
        // The extra step is the asset map bundle, which is written after the loop and advances the
        // same stage.
        reporter.Stage("bundles", bundles.Count + 1);
        foreach (var bundle in bundles)
        {
            var bytes = BundleWriter.Write(bundle.OrderBy(a => a.AssetPath, StringComparer.Ordinal));
            Write(resources, bundle.Key, bytes, written, fileList);
            // The variant is taken from the first asset, so the assets sharing a bundle name are
            // expected to share a variant.
            var (name, variant) = SplitVariant(bundle.Key, bundle.First().Rule.Variant);
            // The hash covers the finished bundle bytes. Bundles without outside references are
            // missing from dependencies and get an empty list.
            entries.Add(new BundleManifestEntry(name, variant, ContentHash.Compute(bytes), dependencies.GetValueOrDefault(bundle.Key) ?? []));
            reporter.Advance(bundle.Key);
        }
        // The map goes through the ordinary naming rule: the package prefix is dropped, the dot
        // becomes an underscore and the result is lower-cased, which gives
        // assetsmap_bytes.assetbundle.
        var mapBundle = BundleNaming.FromAssetPath(BundleNaming.MapAssetPath);
        var map = new AssetBundleWriter();
        map.AddText(BundleNaming.MapAssetPath, AssetsMap(assets));
        var mapBytes = map.ToArray();
        Write(resources, mapBundle, mapBytes, written, fileList);
        // The map bundle has a manifest entry like the others, with no variant and no
        // dependencies, but the map's own text lists just the scanned assets.
        entries.Add(new BundleManifestEntry(mapBundle, string.Empty, ContentHash.Compute(mapBytes), []));
        reporter.Advance(mapBundle);

        // Built once the entries are complete. The bundle holding the manifest is stored under the
        // package name; it joins the file list but has no entry in the manifest.
        var manifest = new BundleManifest(entries.OrderBy(e => e.FullName, StringComparer.Ordinal));
        var manifestBundle = new AssetBundleWriter();
        manifestBundle.AddManifest(BundleManifest.AssetName, manifest);
        Write(resources, rules.PackageName, manifestBundle.ToArray(), written, fileList);
        // Passing null for the list keeps this file out of hotupdate.json while still recording it
        // as written. The version, list and signature files below do the same.
        Write(resources, FileList.PackageNameFileName, Encoding.UTF8.GetBytes(rules.PackageName), written, null);

        // The derived tag covers path and MD5 of the listed files, so it has to wait until the
        // manifest bundle has been added. Changing one bundle therefore changes the tag.
        var resVersion = options.ResVersion ?? FileList.Tag(fileList);
        Write(resources, FileList.ResVersionFileName, Encoding.UTF8.GetBytes(resVersion), written, null);
        // These exact bytes are written, signed and later hashed into the descriptor. Serializing
        // again or altering them in between would break the match.
        var listBytes = FileList.Write(fileList);
        Write(resources, FileList.FileName, listBytes, written, null);
        if (key is not null) Write(resources, ReleaseSignature.SignatureFileName(FileList.FileName), Encoding.ASCII.GetBytes(ReleaseSignature.Sign(listBytes, key)), written, null);

        string? srcVersion = null;
        var hotfix = Path.Combine(output, HotfixFolder);
        // The folder is created even when no script is given, so the output layout stays the same.
        Directory.CreateDirectory(hotfix);
        if (options.ScriptPath is null)
        {
            // No script path is added to written here, so script files recorded by an earlier
            // build are removed as stale.
            reporter.Warn($"No script assembly given (--script): {HotfixFolder}/ is left empty. The game cannot start until {FileList.ScriptFileName} is built and passed with --script.");
        }
        else
        {
            var script = File.ReadAllBytes(options.ScriptPath);
            // The derived tag is the first 16 characters of the assembly's content hash; a tag
            // from the options replaces it.
            srcVersion = options.SrcVersion ?? FileList.Tag(script);
            Write(hotfix, FileList.ScriptFileName, script, written, null);
            Write(hotfix, FileList.SrcVersionFileName, Encoding.UTF8.GetBytes(srcVersion), written, null);
            if (key is not null) Write(hotfix, ReleaseSignature.SignatureFileName(FileList.ScriptFileName), Encoding.ASCII.GetBytes(ReleaseSignature.Sign(script, key)), written, null);
        }
        if (key is not null)
        {
            var scriptBytes = options.ScriptPath is null ? null : File.ReadAllBytes(options.ScriptPath);
            // Ties release number, version tags and the SHA-256 of script and file list together
            // under one signature. Without a script, its version and hash are empty strings.
            var descriptor = new ReleaseDescriptor(options.ReleaseNumber, srcVersion ?? string.Empty, resVersion,
                scriptBytes is null ? string.Empty : ReleaseDescriptor.Sha256(scriptBytes), ReleaseDescriptor.Sha256(listBytes));
            var descriptorBytes = descriptor.Write();
            Write(hotfix, ReleaseDescriptor.FileName, descriptorBytes, written, null);
            Write(hotfix, ReleaseSignature.SignatureFileName(ReleaseDescriptor.FileName), Encoding.ASCII.GetBytes(ReleaseSignature.Sign(descriptorBytes, key)), written, null);
        }
        // Comes last, after the new files are in place. A build that throws earlier leaves the old
        // record, so the next successful one can still clean up.
        var removed = RemoveStale(output, written);
        reporter.Note($"Built {bundles.Count} bundles ({assets.Count} assets) into {resources}; resource version {resVersion}" + (srcVersion is null ? "." : $", script version {srcVersion}."));
        return new BuildResult(manifest, written, resVersion, srcVersion, removed);
    }

    /// <summary>"AssetsMap.bytes": one line "bundle,package path" per asset, ordered by bundle, then path.</summary>
    internal static string AssetsMap(IEnumerable<SourceAsset> assets)
    {
        var text = new StringBuilder();
        foreach (var asset in assets.OrderBy(a => a.Bundle, StringComparer.Ordinal).ThenBy(a => a.PackagePath, StringComparer.Ordinal))
        {
            text.Append(asset.Bundle).Append(',').Append(asset.PackagePath).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Cuts the variant and the one separator character before it from the full name. With the
    /// variant "hd", the last three characters go. The full name must end that way; an empty
    /// variant leaves it whole.
    /// </summary>
    private static (string Name, string Variant) SplitVariant(string fullName, string variant) =>
        variant.Length == 0 ? (fullName, string.Empty) : (fullName[..^(variant.Length + 1)], variant);

    /// <summary>
    /// Common path for the build's output files, which keeps disk, written and file list in step. A
    /// file written around it would be missing from the record, so later builds would not remove
    /// it.
    /// </summary>
    private static void Write(string folder, string relative, byte[] bytes, List<string> written, List<FileListEntry>? list)
    {
        var path = SafePath.Combine(folder, relative, "Output file");
        AtomicFile.WriteAllBytes(path, bytes);
        written.Add(path);
        // The relative name becomes the server path, so a list is passed just for files below the
        // resource folder.
        list?.Add(FileList.Entry(relative, bytes));
    }

    /// <summary>Removes what the previous build wrote and this one did not; files the builder never wrote are left alone.</summary>
    private static int RemoveStale(string output, List<string> written)
    {
        var record = Path.Combine(output, RecordFile);
        var removed = 0;
        // Paths are made relative and given forward slashes to match the record's form, so the
        // comparison works where the separator is a backslash.
        var current = new HashSet<string>(written.Select(p => Path.GetRelativePath(output, p).Replace(Path.DirectorySeparatorChar, '/')), StringComparer.Ordinal);
        if (File.Exists(record))
        {
            foreach (var line in File.ReadAllLines(record))
            {
                // Recorded lines lead to deletion, so blank lines, files written again and paths
                // that fail the safety check are skipped. If the record names a and b and this
                // build wrote a, just b is deleted.
                if (line.Length == 0 || current.Contains(line) || !SafePath.IsSafe(line)) continue;
                var stale = SafePath.Combine(output, line, "Recorded file");
                if (!File.Exists(stale)) continue;
                File.Delete(stale);
                removed++;
            }
        }
        // Replaces the record after the deletions, so it describes this build alone. Sorting keeps
        // its text the same for the same set of files.
        AtomicFile.WriteAllText(record, string.Join('\n', current.Order(StringComparer.Ordinal)) + "\n");
        return removed;
    }
}
