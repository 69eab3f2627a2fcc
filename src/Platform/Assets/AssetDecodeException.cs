namespace Tidewharf.Platform.Assets;

/// <summary>Source data (an image, a sound) that cannot be decoded. The message names the source.</summary>
public sealed class AssetDecodeException : Exception
{
    public AssetDecodeException(string source, string message, Exception? inner = null)
        : base($"{source}: {message}", inner)
    {
        Source = source;
    }

    /// <summary>The file or asset path the data came from.</summary>
    public new string Source { get; }
}
