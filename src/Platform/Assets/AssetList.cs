using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Keeps a list of assets on a scene object, so a template or scene can carry the assets its code looks up by
/// name at run time (a dialog's icons, a level's sounds) without a field per asset.
/// </summary>
public sealed class AssetList : Component
{
    public List<Asset> Items { get; set; } = [];

    /// <summary>The first item of type <typeparamref name="T"/> named <paramref name="name"/>, or null.</summary>
    public T? Find<T>(string name) where T : Asset
    {
        foreach (var item in Items)
        {
            if (EngineObject.IsAlive(item) && item.Name == name && AssetBundle.As(item, typeof(T)) is T match) return match;
        }
        return null;
    }
}
