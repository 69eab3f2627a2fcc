namespace Tidewharf.Scripting;

/// <summary>
/// A loaded script assembly uses a host member outside the bound host surface (or a host type that does not exist).
/// Such an assembly is never entered; <see cref="Member"/> names the first offending member.
/// </summary>
public sealed class ScriptVerificationException(string assemblyName, string member, string message) : Exception(message)
{
    public string AssemblyName { get; } = assemblyName;

    /// <summary>The first offending member (or type) in readable form, e.g. "Tidewharf.Shell.Launch.LoadingUI.SetProgress(float, float)".</summary>
    public string Member { get; } = member;
}
