namespace Tidewharf.ContentBuilder;

/// <summary>
/// Input of <c>build</c>: the asset folder, the rules file, the streaming-assets folder to write, and optionally
/// the script assembly, fixed version tags, a signing key and the release number the packaged build counts as (its
/// signed release descriptor; launchers refuse any release below it).
/// </summary>
internal sealed record BuildOptions(string AssetRoot, string RulesFile, string OutputFolder, string? ScriptPath = null, string? ResVersion = null, string? SrcVersion = null, string? KeyFile = null, long ReleaseNumber = 0);
