namespace Tidewharf.Platform.Assets;

/// <summary>A bundle that is truncated, corrupt or of another format. The message names the bundle and what is wrong.</summary>
public sealed class AssetBundleFormatException : Exception
{
    public AssetBundleFormatException(string message)
        : base(message)
    {
    }

    public AssetBundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
