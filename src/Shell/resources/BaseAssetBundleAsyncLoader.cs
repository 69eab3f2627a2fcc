using Tidewharf.Platform.Assets;

namespace Tidewharf.Shell.Resources;

/// <summary>A wait for one bundle: its name and, once loaded, the decoded bundle (null when its fetch failed).</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }

    public AssetBundle? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
