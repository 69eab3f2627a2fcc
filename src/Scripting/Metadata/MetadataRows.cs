using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// The metadata rows the checks read that the reader offers no collection or typed walk for: generic method
/// instantiations, and constructed types (generic instantiations, arrays, pointers) named as a member's parent.
/// </summary>
internal static class MetadataRows
{
    /// <summary>Every generic method instantiation in the image: the method it instantiates and its type arguments, decoded.</summary>
    public static IEnumerable<(EntityHandle Method, ImmutableArray<SigType> Arguments)> GenericMethodInstances(MetadataReader reader, SigTypeProvider provider)
    {
        var count = reader.GetTableRowCount(TableIndex.MethodSpec);
        for (var row = 1; row <= count; row++)
        {
            var instance = reader.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row));
            yield return (instance.Method, instance.DecodeSignature(provider, null));
        }
    }

    /// <summary>True when <paramref name="handle"/> names a constructed type row.</summary>
    public static bool IsConstructedType(EntityHandle handle) =>
        MetadataTokens.TryGetTableIndex(handle.Kind, out var table) && table == TableIndex.TypeSpec;

    /// <summary>The constructed type that <paramref name="handle"/> names, decoded.</summary>
    public static SigType ConstructedType(MetadataReader reader, SigTypeProvider provider, EntityHandle handle, object? genericContext) =>
        reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(provider, genericContext);
}
