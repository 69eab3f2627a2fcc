namespace Tidewharf.Platform.Assets;

/// <summary>
/// What a build produced: every bundle with its variant, content hash and dependencies. Bundles are named by
/// their full name (variant suffix included); queries about a name the manifest does not list answer empty.
/// Stored in the manifest bundle under <see cref="AssetName"/>.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly BundleManifestEntry[] entries;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly string[][] allDependencies;

    /// <summary>Checks that names are unique and safe and that every dependency is listed, then computes all dependencies.</summary>
    public BundleManifest(IEnumerable<BundleManifestEntry> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        entries = [.. bundles];
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            SafePath.Check(entry.FullName, "Bundle name");
            if (!index.TryAdd(entry.FullName, i)) throw new ArgumentException($"The bundle \"{entry.FullName}\" is listed twice.");
        }
        foreach (var entry in entries)
        {
            foreach (var dependency in entry.DirectDependencies)
            {
                if (!index.ContainsKey(dependency)) throw new ArgumentException($"\"{entry.FullName}\" depends on \"{dependency}\", which the manifest does not list.");
                if (dependency == entry.FullName) throw new ArgumentException($"\"{entry.FullName}\" depends on itself.");
            }
        }
        allDependencies = new string[entries.Length][];
        for (var i = 0; i < entries.Length; i++) allDependencies[i] = Closure(i);
        Name = AssetName;
    }

    public IReadOnlyList<BundleManifestEntry> Entries => entries;

    public int Count => entries.Length;

    /// <summary>Every bundle's full name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => Array.ConvertAll(entries, e => e.FullName);

    /// <summary>The full names of the bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() =>
        [.. entries.Where(e => e.Variant.Length > 0).Select(e => e.FullName)];

    /// <summary>Every bundle the named one needs, directly or through others, in manifest order.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        index.TryGetValue(bundleName, out var i) ? [.. allDependencies[i]] : [];

    public string[] GetDirectDependencies(string bundleName) =>
        index.TryGetValue(bundleName, out var i) ? [.. entries[i].DirectDependencies] : [];

    /// <summary>The bundle's content hash; all zero for a name the manifest does not list.</summary>
    public ContentHash GetAssetBundleHash(string bundleName) =>
        index.TryGetValue(bundleName, out var i) ? entries[i].Hash : default;

    public bool Contains(string bundleName) => index.ContainsKey(bundleName);

    private string[] Closure(int start)
    {
        var reached = new bool[entries.Length];
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            foreach (var dependency in entries[stack.Pop()].DirectDependencies)
            {
                var j = index[dependency];
                if (j == start || reached[j]) continue;
                reached[j] = true;
                stack.Push(j);
            }
        }
        var result = new List<string>();
        for (var j = 0; j < entries.Length; j++)
        {
            if (reached[j]) result.Add(entries[j].FullName);
        }
        return [.. result];
    }
}
