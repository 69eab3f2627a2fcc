namespace Tidewharf.Shell.Resources;

/// <summary>A bundle loader that is finished from the start and keeps only the name it was given.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName)
    {
        this.assetbundleName = assetbundleName;
    }

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Dispose()
    {
    }
}
