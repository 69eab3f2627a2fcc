namespace Tidewharf.ContentBuilder;

/// <summary>What <c>release</c> changed: resource files by server path, and whether the script assembly changed.</summary>
internal sealed record ReleaseResult(IReadOnlyList<string> Changed, IReadOnlyList<string> Unchanged, IReadOnlyList<string> Removed, bool ScriptPublished, bool ScriptChanged, string ResVersion, string? SrcVersion, long Number = 0);
