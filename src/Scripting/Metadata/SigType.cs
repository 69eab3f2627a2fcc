namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// A type as a signature names it: its readable name (the form <see cref="TypeNames"/> also gives for reflection
/// types) and where it comes from, which decides whether members on it are checked.
/// </summary>
internal readonly record struct SigType(string Name, SigTypeOrigin Origin, string? AssemblyName = null)
{
    public override string ToString() => Name;
}
