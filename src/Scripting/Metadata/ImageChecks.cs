using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// Checks at load that an image is a well-formed assembly: a PE file with metadata and an assembly manifest, every
/// type, member and instantiation row readable, every method body inside the image. What the surface check reads
/// later is read here first, so a damaged image fails at load with a clear error rather than half-way.
/// </summary>
internal static class ImageChecks
{
    /// <summary>The assembly's simple name; throws <see cref="ScriptLoadException"/> for anything that is not a well-formed assembly.</summary>
    public static string Check(byte[] image)
    {
        if (image.Length == 0) throw new ScriptLoadException("The assembly image is empty.");
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata) throw new ScriptLoadException("The image is not an assembly: it has no metadata.");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) throw new ScriptLoadException("The image is a module without an assembly manifest.");
            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            var provider = new SigTypeProvider(reader);
            foreach (var handle in reader.TypeReferences) provider.ReferenceName(handle);
            foreach (var handle in reader.TypeDefinitions) provider.DefinitionName(handle);
            foreach (var handle in reader.MemberReferences)
            {
                var member = reader.GetMemberReference(handle);
                reader.GetString(member.Name);
                if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(provider, null);
                else member.DecodeFieldSignature(provider, null);
            }
            _ = MetadataRows.GenericMethodInstances(reader, provider).Count(); // decoding each one is the check
            foreach (var handle in reader.MethodDefinitions)
            {
                var method = reader.GetMethodDefinition(handle);
                method.DecodeSignature(provider, null);
                if (method.RelativeVirtualAddress != 0) pe.GetMethodBody(method.RelativeVirtualAddress);
            }
            return name;
        }
        catch (Exception e) when (e is not ScriptLoadException)
        {
            throw new ScriptLoadException($"The image is not a well-formed assembly: {e.Message}", e);
        }
    }
}
