namespace Tidewharf.Scripting;

/// <summary>One entry of a script domain's registration log: the kind and what it is about (a type or member, in readable form).</summary>
public sealed record Registration(RegistrationKind Kind, string Subject)
{
    public override string ToString() => $"{Kind} {Subject}";
}
