/*
 * Works out which bundles must be loaded alongside which others, from the contents of the
 * documents rather than from the rules. Compute reads the templates, scenes and materials, and
 * References turns each one into pairs of target path and place in the document. Targets are
 * looked up among the scanned assets and reduced to bundle names. ContentBuild.Run calls this
 * before it writes a bundle, so a broken reference stops the build early.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// Reads every template, scene and material, checks it, and finds the assets it names. Each named asset must be
/// in the asset folder; its bundle becomes a direct dependency of the naming asset's bundle (unless they are the same).
/// </summary>
internal static class BundleDependencies
{
    /// <summary>
    /// Keys are full bundle names. A bundle whose documents reach nothing outside it has no key, so
    /// callers must treat a missing key as no dependencies.
    /// </summary>
    public static Dictionary<string, IReadOnlyList<string>> Compute(IReadOnlyList<SourceAsset> assets, IBuildReporter reporter)
    {
        // The lookup is ordinal, so a reference that differs from the scanned path in case counts
        // as missing. Two assets with one path make ToDictionary throw.
        var byPath = assets.ToDictionary(a => a.AssetPath, StringComparer.Ordinal);
        var found = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var documents = assets.Where(a => a.Kind is AssetKind.Template or AssetKind.Scene or AssetKind.Material).ToList();
        reporter.Stage("documents", documents.Count);
        foreach (var asset in documents)
        {
            var text = SourceAssetImporter.Text(File.ReadAllBytes(asset.FullPath), asset.AssetPath);
            foreach (var (target, where) in References(asset, text))
            {
                if (!byPath.TryGetValue(target, out var referenced))
                    throw new DocumentException(asset.AssetPath, where, $"the asset \"{target}\" is not in the asset folder");
                if (referenced.Bundle == asset.Bundle) continue;
                if (!found.TryGetValue(asset.Bundle, out var set)) found[asset.Bundle] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(referenced.Bundle);
            }
            reporter.Advance(asset.PackagePath);
        }
        // Runs after the scan because the opposite link may come from a document read later. A
        // mutual pair is reported as a warning and stays in the result.
        foreach (var (bundle, set) in found)
        {
            foreach (var dependency in set)
            {
                if (found.TryGetValue(dependency, out var back) && back.Contains(bundle))
                    reporter.Warn($"\"{bundle}\" and \"{dependency}\" depend on each other; load order between them is not defined.");
            }
        }
        return found.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)[.. p.Value], StringComparer.Ordinal);
    }

    /// <summary>
    /// The second item is the JSON path of the reference, which Compute puts in its error. A
    /// material yields one pair or none, depending on its main texture.
    /// </summary>
    private static IEnumerable<(string AssetPath, string Where)> References(SourceAsset asset, string text)
    {
        if (asset.Kind == AssetKind.Material)
        {
            var material = MaterialDocument.Parse(text, asset.AssetPath);
            return material.MainTexture is null ? [] : [(material.MainTexture, "$.mainTexture")];
        }
        var document = SceneDocument.Parse(text, asset.AssetPath, requireSingleRoot: asset.Kind == AssetKind.Template);
        return document.AssetReferences.Select(r => (r.AssetPath, r.Path));
    }
}
