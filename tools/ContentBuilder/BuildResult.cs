using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>What <c>build</c> wrote.</summary>
internal sealed record BuildResult(BundleManifest Manifest, IReadOnlyList<string> WrittenFiles, string ResVersion, string? SrcVersion, int StaleFilesRemoved);
