using System.Reflection.Metadata;
using Tidewharf.Scripting.Confinement;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// Finds the first reference of a script image that lies outside what a script may use: members of the host's
/// assemblies outside the bound host surface, framework members outside the framework allow-list (or refused
/// outright), and anything in another assembly. The order is the metadata's: type references (a host type must
/// exist; a type of another assembly is refused), member references (methods, constructors, fields, property and
/// event accessors), then generic method instantiations on host types.
/// </summary>
internal static class SurfaceVerifier
{
    /// <summary>The first offending member (or type) and why it is refused, as one clause ("X is not in the bound host surface").</summary>
    public sealed record Outside(string Member, string Reason);

    public static Outside? FindFirstOutside(MetadataReader reader, HostSurface surface, FrameworkPolicy framework, Func<string, AssemblyKind> kindOf, Func<string, string, bool> typeExists)
    {
        var provider = new SigTypeProvider(reader);
        foreach (var handle in reader.TypeReferences)
        {
            var (name, assembly) = provider.ReferenceName(handle);
            if (assembly is null) continue;
            switch (kindOf(assembly))
            {
                case AssemblyKind.Host when !typeExists(assembly, provider.ReflectionName(handle)):
                    return new Outside(name, $"the host has no type {name}");
                case AssemblyKind.Other:
                    return new Outside(name, $"{name} comes from {assembly}, which is neither the host's surface nor the framework");
            }
        }
        foreach (var handle in reader.MemberReferences)
        {
            var member = reader.GetMemberReference(handle);
            if (Parent(reader, provider, member.Parent) is not { } parent) continue;
            var kind = kindOf(parent.AssemblyName!);
            if (kind == AssemblyKind.Script) continue;
            var name = reader.GetString(member.Name);
            var isMethod = member.GetKind() == MemberReferenceKind.Method;
            var signature = isMethod ? member.DecodeMethodSignature(provider, null) : default;
            if (kind == AssemblyKind.Framework)
            {
                var open = isMethod
                    ? MemberKeys.MethodName(parent.OpenName, name, signature.GenericParameterCount, signature.ParameterTypes.Select(t => t.Name))
                    : MemberKeys.FieldName(parent.OpenName, name);
                if (framework.Refusal(parent.OpenName, name, open) is { } refusal) return new Outside(open, refusal);
                continue;
            }
            if (kind == AssemblyKind.Other) return new Outside(MemberKeys.FieldName(parent.Name, name), $"{parent.Name} comes from {parent.AssemblyName}, which is neither the host's surface nor the framework");
            if (surface.DelegateTypes.Contains(parent.Name)) continue;
            if (isMethod)
            {
                var display = MemberKeys.MethodName(parent.Name, name, signature.GenericParameterCount, signature.ParameterTypes.Select(t => t.Name));
                var key = MemberKeys.MethodKey(display, signature.ReturnType.Name);
                var inside = surface.Bound.Contains(key)
                    || (signature.GenericParameterCount > 0 && (surface.OpenGenerics.Contains(key) || surface.AnyInstantiation.Contains(key) || surface.Redirected.Contains(key)));
                if (!inside) return NotBound(display);
            }
            else
            {
                var display = MemberKeys.FieldName(parent.Name, name);
                if (!surface.Bound.Contains(MemberKeys.FieldKey(display, member.DecodeFieldSignature(provider, null).Name))) return NotBound(display);
            }
        }
        foreach (var (method, arguments) in MetadataRows.GenericMethodInstances(reader, provider))
        {
            if (method.Kind != HandleKind.MemberReference) continue;
            var member = reader.GetMemberReference((MemberReferenceHandle)method);
            if (Parent(reader, provider, member.Parent) is not { } parent || kindOf(parent.AssemblyName!) != AssemblyKind.Host) continue;
            var name = reader.GetString(member.Name);
            var signature = member.DecodeMethodSignature(provider, null);
            var parameters = signature.ParameterTypes.Select(t => t.Name).ToArray();
            var openKey = MemberKeys.MethodKey(MemberKeys.MethodName(parent.Name, name, signature.GenericParameterCount, parameters), signature.ReturnType.Name);
            var display = MemberKeys.InstantiationName(parent.Name, name, arguments.Select(a => a.Name), parameters);
            if (surface.Bound.Contains(MemberKeys.MethodKey(display, signature.ReturnType.Name)) || surface.AnyInstantiation.Contains(openKey)) continue;
            if (surface.Redirected.Contains(openKey) && arguments.All(a => a.Origin is SigTypeOrigin.Script or SigTypeOrigin.GenericParameter)) continue;
            return NotBound(display);
        }
        return null;
    }

    private static Outside NotBound(string member) => new(member, $"{member} is not in the bound host surface");

    // The parent type of a member reference when it is (an instantiation of) a type of another assembly.
    private static SigType? Parent(MetadataReader reader, SigTypeProvider provider, EntityHandle parent)
    {
        SigType type;
        if (parent.Kind == HandleKind.TypeReference) type = provider.GetTypeFromReference(reader, (TypeReferenceHandle)parent, 0);
        else if (MetadataRows.IsConstructedType(parent)) type = MetadataRows.ConstructedType(reader, provider, parent, null);
        else return null;
        return type.Origin == SigTypeOrigin.Referenced && type.AssemblyName is not null ? type : null;
    }
}
