using System.Reflection;
using System.Runtime.Loader;

namespace Tidewharf.Scripting;

/// <summary>
/// The collectible load context of one script domain. A reference to another script assembly of the same domain
/// resolves to it; every other reference (the platform, the shell, the publisher SDK, the framework) falls back to
/// the default context, so scripts share the host's own loaded assemblies and types.
/// </summary>
internal sealed class ScriptLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var assembly in Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName())) return assembly;
        }
        return null;
    }
}
