namespace Tidewharf.Shell.Resources;

/// <summary>One line of the asset path map: the bundle that holds an asset, and the asset's package path.</summary>
public sealed record ResourcesMapItem(string assetbundleName, string assetName);
