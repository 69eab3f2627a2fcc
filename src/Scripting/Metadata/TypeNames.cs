using System.Reflection.Metadata;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// One readable naming of types for both sides of the surface check, so that a member read from a script image and
/// a bound reflection member produce the same text: C# keywords for built-in types, namespaces with '.', nested
/// types joined with '.', generic arity suffixes dropped and arguments in angle brackets, "!N" and "!!N" for type and
/// method generic parameters, "ref T" for by-reference types.
/// </summary>
internal static class TypeNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(bool)] = "bool", [typeof(char)] = "char", [typeof(sbyte)] = "sbyte",
        [typeof(byte)] = "byte", [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int",
        [typeof(uint)] = "uint", [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float",
        [typeof(double)] = "double", [typeof(string)] = "string", [typeof(object)] = "object",
        [typeof(nint)] = "nint", [typeof(nuint)] = "nuint", [typeof(TypedReference)] = "typedref",
    };

    public static string Of(Type type)
    {
        if (type.IsByRef) return "ref " + Of(type.GetElementType()!);
        if (type.IsPointer) return Of(type.GetElementType()!) + "*";
        if (type.IsArray) return Of(type.GetElementType()!) + (type.IsSZArray ? "[]" : "[" + new string(',', type.GetArrayRank() - 1) + "]");
        if (type.IsGenericParameter) return (type.IsGenericMethodParameter ? "!!" : "!") + type.GenericParameterPosition;
        if (Keywords.TryGetValue(type, out var keyword)) return keyword;
        var name = type.IsNested ? Definition(type.DeclaringType!) + "." + StripArity(type.Name) : Qualified(type.Namespace, type.Name);
        if (!type.IsGenericType) return name;
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
    }

    public static string Keyword(PrimitiveTypeCode code) => code switch
    {
        PrimitiveTypeCode.Void => "void", PrimitiveTypeCode.Boolean => "bool", PrimitiveTypeCode.Char => "char",
        PrimitiveTypeCode.SByte => "sbyte", PrimitiveTypeCode.Byte => "byte", PrimitiveTypeCode.Int16 => "short",
        PrimitiveTypeCode.UInt16 => "ushort", PrimitiveTypeCode.Int32 => "int", PrimitiveTypeCode.UInt32 => "uint",
        PrimitiveTypeCode.Int64 => "long", PrimitiveTypeCode.UInt64 => "ulong", PrimitiveTypeCode.Single => "float",
        PrimitiveTypeCode.Double => "double", PrimitiveTypeCode.String => "string", PrimitiveTypeCode.Object => "object",
        PrimitiveTypeCode.IntPtr => "nint", PrimitiveTypeCode.UIntPtr => "nuint", PrimitiveTypeCode.TypedReference => "typedref",
        _ => code.ToString(),
    };

    public static string Qualified(string? ns, string name) =>
        string.IsNullOrEmpty(ns) ? StripArity(name) : ns + "." + StripArity(name);

    public static string StripArity(string name)
    {
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    /// <summary>A type's name without generic arguments ("System.Collections.Generic.List.Enumerator"), as allow-lists name types.</summary>
    public static string Definition(Type type) =>
        type.IsNested ? Definition(type.DeclaringType!) + "." + StripArity(type.Name) : Qualified(type.Namespace, type.Name);
}
