namespace Tidewharf.Scripting;

/// <summary>What a symbol reader found in a script assembly's symbol file: its id and the source documents it covers.</summary>
public sealed record ScriptSymbols(Guid Id, IReadOnlyList<string> Documents);
