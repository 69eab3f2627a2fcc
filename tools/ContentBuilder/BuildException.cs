namespace Tidewharf.ContentBuilder;

/// <summary>A problem with the builder's input that the user must fix; printed as one clear line, never as a stack.</summary>
internal sealed class BuildException(string message) : Exception(message);
