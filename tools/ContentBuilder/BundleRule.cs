using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>One rule of the rules file: a folder under the asset root (empty for the root) and how to pack it.</summary>
internal sealed record BundleRule(string Folder, PackMode Pack, PayloadCodec Compression, string Variant, ImportOptions Import);
