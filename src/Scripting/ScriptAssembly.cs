using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tidewharf.Scripting;

/// <summary>A script assembly loaded into a domain: its name, symbols if any, and its standing with the surface check.</summary>
public sealed class ScriptAssembly
{
    internal ScriptAssembly(Assembly assembly, byte[] image, ScriptSymbols? symbols)
    {
        Assembly = assembly;
        Image = ImmutableCollectionsMarshal.AsImmutableArray(image);
        Symbols = symbols;
        Name = assembly.GetName().Name ?? string.Empty;
    }

    public string Name { get; }

    public ScriptSymbols? Symbols { get; }

    public ScriptAssemblyStatus Status { get; internal set; }

    /// <summary>Why it was refused; null unless <see cref="Status"/> is <see cref="ScriptAssemblyStatus.Refused"/>.</summary>
    public ScriptVerificationException? Refusal { get; internal set; }

    internal Assembly Assembly { get; }

    internal ImmutableArray<byte> Image { get; }
}
