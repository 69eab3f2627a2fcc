namespace Tidewharf.Platform.Assets;

/// <summary>
/// One bundle of a build: its name (relative to the bundle folder, lower case), an optional variant, the content
/// hash, and the full names of the bundles it needs directly.
/// </summary>
public sealed record BundleManifestEntry(string Name, string Variant, ContentHash Hash, IReadOnlyList<string> DirectDependencies)
{
    /// <summary>The file name: <see cref="Name"/>, followed by "." and the variant when there is one.</summary>
    public string FullName => Variant.Length == 0 ? Name : Name + "." + Variant;
}
