namespace Tidewharf.ContentBuilder;

/// <summary>
/// Input of <c>release</c>: a built streaming-assets folder, the release folder (updated in place), the signing
/// key, and optionally another script assembly and fixed version tags.
/// </summary>
internal sealed record ReleaseOptions(string ContentFolder, string ReleaseFolder, string KeyFile, string? ScriptPath = null, string? ResVersion = null, string? SrcVersion = null);
