namespace Tidewharf.Scripting;

/// <summary>An invocation named a type or a static parameterless method that the script domain does not hold.</summary>
public sealed class ScriptEntryNotFoundException(string message) : Exception(message);
