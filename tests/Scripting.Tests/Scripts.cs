using Tidewharf.Platform.Core;
using Tidewharf.TestSupport;

namespace Tidewharf.Scripting.Tests;

/// <summary>Script assemblies compiled from small sources against the platform and the scripting runtime.</summary>
internal static class Scripts
{
    public const string Usings = "using System; using System.Collections; using System.Collections.Generic; using System.Numerics; using Tidewharf.Platform.Core; using Tidewharf.Scripting;\n";

    public static ScriptCompiler.Output Compile(string source, string assemblyName = "HotFix_Project") =>
        ScriptCompiler.Compile(Usings + source, [typeof(World).Assembly, typeof(ScriptDomain).Assembly], assemblyName);

    /// <summary>
    /// Compiles <paramref name="source"/> against another build of the platform (made from <paramref name="platformSource"/>
    /// under the platform's assembly name), as a script built for a different host surface would be.
    /// </summary>
    public static ScriptCompiler.Output CompileAgainstOtherPlatform(string platformSource, string source)
    {
        var otherPlatform = ScriptCompiler.Compile(platformSource, [], typeof(World).Assembly.GetName().Name!).Image;
        return ScriptCompiler.Compile(Usings.Replace(" using Tidewharf.Scripting;", string.Empty) + source, [], [otherPlatform]);
    }

    /// <summary>Loads <paramref name="source"/> into <paramref name="domain"/> (with symbols) and returns the loaded assembly.</summary>
    public static ScriptAssembly Load(ScriptDomain domain, string source, string assemblyName = "HotFix_Project")
    {
        var output = Compile(source, assemblyName);
        return domain.LoadAssembly(new MemoryStream(output.Image), new MemoryStream(output.Symbols));
    }

    /// <summary>A domain holding <paramref name="source"/>, sealed with nothing bound beyond <paramref name="bind"/>.</summary>
    public static ScriptDomain Sealed(string source, Action<ScriptDomain>? bind = null)
    {
        var domain = new ScriptDomain();
        Load(domain, source);
        bind?.Invoke(domain);
        domain.Seal();
        return domain;
    }
}
