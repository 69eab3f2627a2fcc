using System.Reflection.Metadata;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// Finds the first reference of a script image that lies outside the bound host surface. Only types and members of
/// checked host assemblies are looked at; framework members are always allowed. The order is the metadata's:
/// type references (the type must exist in its host assembly), member references (methods, constructors, fields,
/// property and event accessors), then generic method instantiations.
/// </summary>
internal static class SurfaceVerifier
{
    public sealed record Outside(string Member, bool IsMissingType);

    public static Outside? FindFirstOutside(MetadataReader reader, HostSurface surface, Func<string, bool> isChecked, Func<string, string, bool> typeExists)
    {
        var provider = new SigTypeProvider(reader);
        foreach (var handle in reader.TypeReferences)
        {
            var (name, assembly) = provider.ReferenceName(handle);
            if (assembly is null || !isChecked(assembly)) continue;
            if (!typeExists(assembly, provider.ReflectionName(handle))) return new Outside(name, IsMissingType: true);
        }
        foreach (var handle in reader.MemberReferences)
        {
            var member = reader.GetMemberReference(handle);
            if (HostParent(reader, provider, member.Parent, isChecked) is not { } parent) continue;
            if (surface.DelegateTypes.Contains(parent.Name)) continue;
            var name = reader.GetString(member.Name);
            if (member.GetKind() == MemberReferenceKind.Method)
            {
                var signature = member.DecodeMethodSignature(provider, null);
                var display = MemberKeys.MethodName(parent.Name, name, signature.GenericParameterCount, signature.ParameterTypes.Select(t => t.Name));
                var key = MemberKeys.MethodKey(display, signature.ReturnType.Name);
                var inside = surface.Bound.Contains(key)
                    || (signature.GenericParameterCount > 0 && (surface.OpenGenerics.Contains(key) || surface.AnyInstantiation.Contains(key) || surface.Redirected.Contains(key)));
                if (!inside) return new Outside(display, IsMissingType: false);
            }
            else
            {
                var display = MemberKeys.FieldName(parent.Name, name);
                if (!surface.Bound.Contains(MemberKeys.FieldKey(display, member.DecodeFieldSignature(provider, null).Name))) return new Outside(display, IsMissingType: false);
            }
        }
        foreach (var (method, arguments) in MetadataRows.GenericMethodInstances(reader, provider))
        {
            if (method.Kind != HandleKind.MemberReference) continue;
            var member = reader.GetMemberReference((MemberReferenceHandle)method);
            if (HostParent(reader, provider, member.Parent, isChecked) is not { } parent) continue;
            var name = reader.GetString(member.Name);
            var signature = member.DecodeMethodSignature(provider, null);
            var parameters = signature.ParameterTypes.Select(t => t.Name).ToArray();
            var openKey = MemberKeys.MethodKey(MemberKeys.MethodName(parent.Name, name, signature.GenericParameterCount, parameters), signature.ReturnType.Name);
            var display = MemberKeys.InstantiationName(parent.Name, name, arguments.Select(a => a.Name), parameters);
            if (surface.Bound.Contains(MemberKeys.MethodKey(display, signature.ReturnType.Name)) || surface.AnyInstantiation.Contains(openKey)) continue;
            if (surface.Redirected.Contains(openKey) && arguments.All(a => a.Origin is SigTypeOrigin.Script or SigTypeOrigin.GenericParameter)) continue;
            return new Outside(display, IsMissingType: false);
        }
        return null;
    }

    // The parent type of a member reference when it is (an instantiation of) a type of a checked host assembly.
    private static SigType? HostParent(MetadataReader reader, SigTypeProvider provider, EntityHandle parent, Func<string, bool> isChecked)
    {
        SigType type;
        if (parent.Kind == HandleKind.TypeReference) type = provider.GetTypeFromReference(reader, (TypeReferenceHandle)parent, 0);
        else if (MetadataRows.IsConstructedType(parent)) type = MetadataRows.ConstructedType(reader, provider, parent, null);
        else return null;
        return type.Origin == SigTypeOrigin.Referenced && type.AssemblyName is { } assembly && isChecked(assembly) ? type : null;
    }
}
