namespace Tidewharf.ContentBuilder;

/// <summary>
/// Input of <c>release</c>: a built streaming-assets folder, the release folder (updated in place), the signing
/// key, and optionally another script assembly, fixed version tags, the release number (by default one above the
/// folder's previous release) and a number of days after which launchers no longer install the release.
/// </summary>
internal sealed record ReleaseOptions(string ContentFolder, string ReleaseFolder, string KeyFile, string? ScriptPath = null, string? ResVersion = null, string? SrcVersion = null, long? Number = null, int? ExpiresDays = null);
