namespace Tidewharf.Platform.Assets;

/// <summary>Finds the asset that a document refers to by asset path. Null when no source has it.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string assetPath);
}
