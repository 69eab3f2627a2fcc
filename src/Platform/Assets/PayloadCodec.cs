namespace Tidewharf.Platform.Assets;

/// <summary>How a bundle entry's payload is stored.</summary>
public enum PayloadCodec : byte
{
    /// <summary>Stored as is.</summary>
    None = 0,

    /// <summary>LZ4 block compression.</summary>
    Lz4 = 1,
}
