using Tidewharf.Platform.Assets;

namespace Tidewharf.Shell.Resources;

/// <summary>A wait for one asset; <see cref="asset"/> is null until done, and after it when nothing was loaded.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public Asset? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
