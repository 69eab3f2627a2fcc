using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// Finds the files of the asset folder (hidden files and folders, whose names start with ".", are skipped, and so
/// is the rules file) and gives each its bundle by its rule and the naming rule. Links (which could lead outside
/// the folder), unsafe names and two packing origins that land on one bundle name are errors.
/// </summary>
internal static class AssetScanner
{
    public static List<SourceAsset> Scan(string assetRoot, BuildRules rules, string? rulesFile)
    {
        var root = Path.GetFullPath(assetRoot);
        var skip = rulesFile is null ? null : Path.GetFullPath(rulesFile);
        var assets = new List<SourceAsset>();
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Files(root).Order(StringComparer.Ordinal))
        {
            if (string.Equals(file, skip, StringComparison.Ordinal)) continue;
            var packagePath = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (SafePath.Problem(packagePath) is { } problem) throw new BuildException($"The asset \"{packagePath}\" is refused: {problem}.");
            if (packagePath == BundleNaming.MapFileName)
                throw new BuildException($"\"{BundleNaming.MapFileName}\" is made by the builder; remove it from the asset folder.");
            var rule = rules.RuleFor(packagePath);
            var (bundle, origin) = BundleOf(packagePath, rule);
            if (origins.TryGetValue(bundle, out var earlier) && earlier != origin)
                throw new BuildException($"\"{origin}\" and \"{earlier}\" both get the bundle name \"{bundle}\"; rename one of them.");
            origins[bundle] = origin;
            assets.Add(new SourceAsset(file, packagePath, SourceAssetImporter.KindOf(packagePath, rule.Import), rule, bundle));
        }
        if (origins.ContainsKey(BundleNaming.FromAssetPath(BundleNaming.MapAssetPath)))
            throw new BuildException($"An asset takes the bundle name of the asset map, \"{BundleNaming.FromAssetPath(BundleNaming.MapAssetPath)}\".");
        if (origins.ContainsKey(rules.PackageName))
            throw new BuildException($"An asset takes the bundle name \"{rules.PackageName}\", which is the package name.");
        return assets;
    }

    /// <summary>The bundle's full name (with the variant) and the file or folder it was named after.</summary>
    private static (string Bundle, string Origin) BundleOf(string packagePath, BundleRule rule)
    {
        var origin = rule.Pack switch
        {
            PackMode.Folder => rule.Folder,
            PackMode.Subfolders => SubfolderOf(packagePath, rule.Folder) ?? packagePath,
            _ => packagePath,
        };
        var name = BundleNaming.FromAssetPath(BundleNaming.PackagePrefix + origin);
        return (rule.Variant.Length == 0 ? name : name + "." + rule.Variant, origin);
    }

    private static string? SubfolderOf(string packagePath, string folder)
    {
        var rest = folder.Length == 0 ? packagePath : packagePath[(folder.Length + 1)..];
        var slash = rest.IndexOf('/');
        if (slash < 0) return null;
        return folder.Length == 0 ? rest[..slash] : folder + "/" + rest[..slash];
    }

    /// <summary>Every regular file under <paramref name="root"/>, outside hidden folders; links are refused rather than followed.</summary>
    private static IEnumerable<string> Files(string root)
    {
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        var found = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false };
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Pop().EnumerateFileSystemInfos("*", options))
            {
                if (entry.Name.StartsWith('.')) continue;
                if (entry.LinkTarget is not null)
                    throw new BuildException($"\"{Path.GetRelativePath(root, entry.FullName)}\" is a link; links are not followed, copy the file into the asset folder.");
                if (entry is DirectoryInfo directory) pending.Push(directory);
                else found.Add(entry.FullName);
            }
        }
        return found;
    }
}
