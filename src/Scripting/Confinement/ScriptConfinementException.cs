namespace Tidewharf.Scripting.Confinement;

/// <summary>A script called a checked framework member (reflection) on a type outside its own; <see cref="Member"/> names that type or member.</summary>
public sealed class ScriptConfinementException(string member, string message) : InvalidOperationException(message)
{
    public string Member { get; } = member;
}
