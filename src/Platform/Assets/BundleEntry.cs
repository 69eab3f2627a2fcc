namespace Tidewharf.Platform.Assets;

/// <summary>
/// One line of a bundle's table of contents. <see cref="Offset"/> is relative to the start of the payload area;
/// <see cref="StoredLength"/> is the size in the file, <see cref="Length"/> the size once decoded.
/// </summary>
public sealed record BundleEntry(string AssetPath, AssetKind Kind, PayloadCodec Codec, long Offset, long StoredLength, long Length);
