namespace Tidewharf.Scripting;

/// <summary>A script assembly image (or its symbols) could not be loaded; the domain is left as it was.</summary>
public sealed class ScriptLoadException(string message, Exception? inner = null) : Exception(message, inner);
