using Tidewharf.Platform.Assets;

namespace Tidewharf.Shell.Resources;

/// <summary>An asset loader that is finished from the start with the asset it was given.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(Asset? obj)
    {
        asset = obj;
    }

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
