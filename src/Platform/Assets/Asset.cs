using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Base of the asset kinds. An asset loaded from a bundle or the built-in resources knows its asset path; one made
/// in code has an empty path. Destroying an asset releases its data.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The path it was loaded under ("Assets/AssetsPackage/UI/Main.png"), or empty.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>Names an asset after its file: the last path segment without its extension.</summary>
    internal static string NameFromPath(string assetPath)
    {
        var slash = assetPath.LastIndexOf('/');
        var file = slash < 0 ? assetPath : assetPath[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    internal void SetOrigin(string assetPath)
    {
        AssetPath = assetPath;
        Name = NameFromPath(assetPath);
    }

    /// <summary>Drops the data the asset holds; runs once, when it is destroyed.</summary>
    protected virtual void ReleaseData()
    {
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        ReleaseData();
    }
}
