namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// The host members a script image may reference, as keys of <see cref="MemberKeys"/>: the bound members, the
/// generic methods that are bound for some instantiation or redirected, and the delegate types the delegate manager
/// converts to (their constructor and invoke methods come with them).
/// </summary>
internal sealed class HostSurface
{
    public HashSet<string> Bound { get; } = new(StringComparer.Ordinal);

    /// <summary>Open generic methods of which at least one instantiation is bound.</summary>
    public HashSet<string> OpenGenerics { get; } = new(StringComparer.Ordinal);

    /// <summary>Open generic methods bound as definitions: every instantiation is inside.</summary>
    public HashSet<string> AnyInstantiation { get; } = new(StringComparer.Ordinal);

    /// <summary>Open generic methods with a redirection: instantiations over script types are served by it.</summary>
    public HashSet<string> Redirected { get; } = new(StringComparer.Ordinal);

    public HashSet<string> DelegateTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>Admits a host method every script may call (the reflection guards), without a binding step.</summary>
    public void AddInside(System.Reflection.MethodInfo method)
    {
        Bound.Add(MemberKeys.Of(method).Key);
        if (method.IsGenericMethodDefinition) AnyInstantiation.Add(MemberKeys.Of(method).Key);
    }
}
