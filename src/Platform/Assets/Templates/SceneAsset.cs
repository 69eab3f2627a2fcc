using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// A scene document: any number of root objects, built into a scene when it loads. <see cref="Register"/> makes it
/// loadable by name through the world's scene manager.
/// </summary>
public sealed class SceneAsset : Asset
{
    private readonly Dictionary<string, Asset> assets;

    private SceneAsset(SceneDocument document, Dictionary<string, Asset> assets)
    {
        Document = document;
        this.assets = assets;
    }

    public SceneDocument Document { get; }

    public static SceneAsset Parse(string json, string documentName, IAssetResolver? resolver = null) =>
        Load(SceneDocument.Parse(json, documentName, requireSingleRoot: false), resolver);

    public static SceneAsset Load(SceneDocument document, IAssetResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(document);
        return new SceneAsset(document, AssetTemplate.ResolveAssets(document, resolver));
    }

    /// <summary>Registers the scene under <paramref name="sceneName"/> (by default the asset's name); loading it builds the document's objects.</summary>
    public void Register(SceneManager scenes, string? sceneName = null, ComponentRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var name = string.IsNullOrEmpty(sceneName) ? Name : sceneName;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("The scene needs a name.", nameof(sceneName));
        scenes.Register(name, _ => Build(registry ?? ComponentRegistry.Current));
    }

    /// <summary>
    /// Builds the document's root objects into the active scene now, or under <paramref name="parent"/> (an inactive
    /// parent holds back every creation step until it is activated).
    /// </summary>
    public IReadOnlyList<SceneObject> Build(ComponentRegistry? registry = null, Transform? parent = null) =>
        TemplateInstantiator.Instantiate(Document, assets, parent, registry ?? ComponentRegistry.Current);
}
