/*
 * Turns the types named in a script image's signatures into SigType values whose names are plain
 * text, so they can be compared with names taken from reflection. The metadata decoder calls the
 * Get methods from the inside out: element types and type arguments arrive already decoded, and
 * the enclosing form adds its own text and passes on the unsafe flag. Rows of the image's own
 * types and of referenced types are named by DefinitionName and ReferenceName, which the checks
 * also call directly. The only state is the reader given at construction, so handles must come
 * from that reader.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Tidewharf.Scripting.Metadata;

/// <summary>Decodes signature blobs of a script image into <see cref="SigType"/>s named as <see cref="TypeNames"/> names reflection types.</summary>
internal sealed class SigTypeProvider(MetadataReader reader) : ISignatureTypeProvider<SigType, object?>
{
    public SigType GetPrimitiveType(PrimitiveTypeCode typeCode) => new(TypeNames.Keyword(typeCode), SigTypeOrigin.Other);

    public SigType GetTypeFromDefinition(MetadataReader metadata, TypeDefinitionHandle handle, byte rawTypeKind) =>
        new(DefinitionName(handle), SigTypeOrigin.Script);

    public SigType GetTypeFromReference(MetadataReader metadata, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var (name, assembly) = ReferenceName(handle);
        // The origin decides whether members are checked: SurfaceVerifier passes over parents of
        // Script origin and looks up the assembly of Referenced ones.
        return assembly is null ? new(name, SigTypeOrigin.Script) : new(name, SigTypeOrigin.Referenced, assembly);
    }

    public SigType GetTypeFromSpecification(MetadataReader metadata, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        MetadataRows.ConstructedType(reader, this, handle, genericContext);

    /// <summary>
    /// Origin Other drops the element's assembly, but the unsafe flag is kept, so an array of int*
    /// still counts as unsafe.
    /// </summary>
    public SigType GetSZArrayType(SigType elementType) => new(elementType.Name + "[]", SigTypeOrigin.Other, IsUnsafe: elementType.IsUnsafe);

    /// <summary>
    /// One comma fewer than the rank: rank 3 gives "[,,]", as TypeNames.Of writes it.
    /// </summary>
    public SigType GetArrayType(SigType elementType, ArrayShape shape) =>
        new(elementType.Name + "[" + new string(',', shape.Rank - 1) + "]", SigTypeOrigin.Other, IsUnsafe: elementType.IsUnsafe);

    public SigType GetByReferenceType(SigType elementType) => new("ref " + elementType.Name, SigTypeOrigin.Other, IsUnsafe: elementType.IsUnsafe);

    public SigType GetPointerType(SigType elementType) => new(elementType.Name + "*", SigTypeOrigin.Other, IsUnsafe: true);

    // Pinning exists to take a raw pointer to what it pins.
    public SigType GetPinnedType(SigType elementType) => elementType with { IsUnsafe = true };

    /// <summary>
    /// Modifiers are dropped because reflection's parameter and return types don't show them; an
    /// init accessor's modified void must still read "void" to match its key.
    /// </summary>
    public SigType GetModifiedType(SigType modifier, SigType unmodifiedType, bool isRequired) => unmodifiedType;

    public SigType GetFunctionPointerType(MethodSignature<SigType> signature) => new("fnptr", SigTypeOrigin.Other, IsUnsafe: true);

    // The instantiation keeps its definition's origin: members of ComponentSingleton<X> are the host's.
    public SigType GetGenericInstantiation(SigType genericType, ImmutableArray<SigType> typeArguments) =>
        genericType with
        {
            Name = genericType.Name + "<" + string.Join(", ", typeArguments.Select(a => a.Name)) + ">",
            Open = genericType.OpenName,
            IsUnsafe = genericType.IsUnsafe || typeArguments.Any(a => a.IsUnsafe),
        };

    /// <summary>
    /// Parameters stay as positions and are not replaced by arguments, so no generic context is
    /// needed and callers can pass null.
    /// </summary>
    public SigType GetGenericMethodParameter(object? genericContext, int index) => new("!!" + index, SigTypeOrigin.GenericParameter);

    public SigType GetGenericTypeParameter(object? genericContext, int index) => new("!" + index, SigTypeOrigin.GenericParameter);

    public string DefinitionName(TypeDefinitionHandle handle)
    {
        var definition = reader.GetTypeDefinition(handle);
        var name = TypeNames.StripArity(reader.GetString(definition.Name));
        var declaring = definition.GetDeclaringType();
        // A nested type takes its namespace from its outermost type, so Inner in N.Outer`1 becomes
        // "N.Outer.Inner".
        return declaring.IsNil
            ? TypeNames.Qualified(reader.GetString(definition.Namespace), name)
            : DefinitionName(declaring) + "." + name;
    }

    /// <summary>The readable name of a type reference and the assembly it resolves to (null: this image's own module).</summary>
    public (string Name, string? Assembly) ReferenceName(TypeReferenceHandle handle)
    {
        var reference = reader.GetTypeReference(handle);
        var name = TypeNames.StripArity(reader.GetString(reference.Name));
        var scope = reference.ResolutionScope;
        // A nested type's scope is its enclosing type's reference; the recursion ends at the
        // outermost type, whose scope alone tells the assembly.
        if (scope.Kind == HandleKind.TypeReference)
        {
            var (outer, assembly) = ReferenceName((TypeReferenceHandle)scope);
            return (outer + "." + name, assembly);
        }
        var qualified = TypeNames.Qualified(reader.GetString(reference.Namespace), name);
        return scope.Kind == HandleKind.AssemblyReference
            ? (qualified, reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name))
            : (qualified, null);
    }

    /// <summary>The name reflection uses for a type reference ("Namespace.Outer+Inner`1"), to find it in its assembly.</summary>
    public string ReflectionName(TypeReferenceHandle handle)
    {
        // Unlike ReferenceName, this keeps arity suffixes and joins with "+", since a reflection
        // lookup needs the exact metadata name.
        var reference = reader.GetTypeReference(handle);
        var name = reader.GetString(reference.Name);
        if (reference.ResolutionScope.Kind == HandleKind.TypeReference) return ReflectionName((TypeReferenceHandle)reference.ResolutionScope) + "+" + name;
        var ns = reader.GetString(reference.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
