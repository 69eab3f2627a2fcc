namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// A type as a signature names it: its readable name (the form <see cref="TypeNames"/> also gives for reflection
/// types), where it comes from, which decides whether members on it are checked, the name of its generic definition
/// for an instantiation, and whether it is or contains a pointer or function pointer.
/// </summary>
internal readonly record struct SigType(string Name, SigTypeOrigin Origin, string? AssemblyName = null, string? Open = null, bool IsUnsafe = false)
{
    /// <summary>The name without generic arguments ("System.Collections.Generic.List" for List&lt;int&gt;).</summary>
    public string OpenName => Open ?? Name;

    public override string ToString() => Name;
}
