using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// A document of one root scene object that can be instantiated any number of times; every instance is a deep
/// copy with its own objects, components and field values. The assets it names are found when it is loaded
/// (while the bundles that hold them are loaded) and shared by all instances.
/// </summary>
public sealed class AssetTemplate : Asset
{
    private readonly Dictionary<string, Asset> assets;

    private AssetTemplate(SceneDocument document, Dictionary<string, Asset> assets)
    {
        Document = document;
        this.assets = assets;
        Name = document.Roots[0].Name;
    }

    public SceneDocument Document { get; }

    /// <summary>Parses a template and finds the assets it names; a missing asset is a <see cref="DocumentException"/>.</summary>
    public static AssetTemplate Parse(string json, string documentName, IAssetResolver? resolver = null) =>
        Load(SceneDocument.Parse(json, documentName, requireSingleRoot: true), resolver);

    public static AssetTemplate Load(SceneDocument document, IAssetResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Roots.Count != 1) throw new DocumentException(document.Name, "$.objects", $"a template has exactly one root object, this one has {document.Roots.Count}");
        return new AssetTemplate(document, ResolveAssets(document, resolver));
    }

    /// <summary>
    /// Makes a copy as a root of the active scene or under <paramref name="parent"/> (its placement then relative
    /// to the parent). Component types resolve through <paramref name="registry"/>, by default the current world's.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, ComponentRegistry? registry = null) =>
        TemplateInstantiator.Instantiate(Document, assets, parent, registry ?? ComponentRegistry.Current)[0];

    internal static Dictionary<string, Asset> ResolveAssets(SceneDocument document, IAssetResolver? resolver)
    {
        var found = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var reference in document.AssetReferences)
        {
            if (found.ContainsKey(reference.AssetPath)) continue;
            var asset = resolver?.Resolve(reference.AssetPath);
            if (!IsAlive(asset))
                throw new DocumentException(document.Name, reference.Path, $"the asset \"{reference.AssetPath}\" is not loaded (no loaded bundle or resource folder has it)");
            found[reference.AssetPath] = asset!;
        }
        return found;
    }
}
