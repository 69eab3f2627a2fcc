using System.Reflection;

namespace Tidewharf.Scripting.Metadata;

/// <summary>
/// Readable names and comparison keys of host members. The name is what errors show
/// ("Tidewharf.Shell.Launch.LoadingUI.SetProgress(float)"); the key adds the result or field type, so a member whose
/// result changed does not match. Parameter and result types are those of the member's definition: members of a
/// generic type name its parameters "!N", as a script image's member references do.
/// </summary>
internal static class MemberKeys
{
    public static string MethodName(string declaringType, string name, int genericArity, IEnumerable<string> parameters) =>
        declaringType + "." + name + (genericArity > 0 ? "`" + genericArity : string.Empty) + "(" + string.Join(", ", parameters) + ")";

    public static string InstantiationName(string declaringType, string name, IEnumerable<string> typeArguments, IEnumerable<string> parameters) =>
        declaringType + "." + name + "<" + string.Join(", ", typeArguments) + ">(" + string.Join(", ", parameters) + ")";

    public static string FieldName(string declaringType, string name) => declaringType + "." + name;

    public static string MethodKey(string methodName, string result) => methodName + " -> " + result;

    public static string FieldKey(string fieldName, string fieldType) => fieldName + " : " + fieldType;

    /// <summary>The name and key of a method or constructor; an instantiated generic method gets its instantiation's name and key.</summary>
    public static (string Name, string Key) Of(MethodBase method)
    {
        var declaring = TypeNames.Of(method.DeclaringType ?? throw new ArgumentException($"{method.Name} has no declaring type.", nameof(method)));
        var definition = Definition(method);
        var parameters = definition.GetParameters().Select(p => TypeNames.Of(p.ParameterType));
        var result = definition is MethodInfo info ? TypeNames.Of(info.ReturnType) : "void";
        string name;
        if (method.IsGenericMethod && !method.IsGenericMethodDefinition)
            name = InstantiationName(declaring, method.Name, method.GetGenericArguments().Select(TypeNames.Of), parameters);
        else
            name = MethodName(declaring, method.Name, method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0, parameters);
        return (name, MethodKey(name, result));
    }

    /// <summary>The name and key of the open form of a generic method (any instantiation).</summary>
    public static (string Name, string Key) OfOpen(MethodInfo method)
    {
        var open = method.IsGenericMethod ? method.GetGenericMethodDefinition() : method;
        var declaring = TypeNames.Of(method.DeclaringType!);
        var definition = Definition(open);
        var name = MethodName(declaring, open.Name, open.IsGenericMethodDefinition ? open.GetGenericArguments().Length : 0,
            definition.GetParameters().Select(p => TypeNames.Of(p.ParameterType)));
        return (name, MethodKey(name, TypeNames.Of(((MethodInfo)definition).ReturnType)));
    }

    public static (string Name, string Key) Of(FieldInfo field)
    {
        var name = FieldName(TypeNames.Of(field.DeclaringType!), field.Name);
        var definition = field.DeclaringType!.IsConstructedGenericType ? field.Module.ResolveField(field.MetadataToken)! : field;
        return (name, FieldKey(name, TypeNames.Of(definition.FieldType)));
    }

    // The member as its type's definition declares it: on a generic type, parameters typed by its own generic parameters.
    private static MethodBase Definition(MethodBase method)
    {
        var open = method is MethodInfo { IsGenericMethod: true } info ? info.GetGenericMethodDefinition() : method;
        return open.DeclaringType is { IsConstructedGenericType: true } ? open.Module.ResolveMethod(open.MetadataToken)! : open;
    }
}
