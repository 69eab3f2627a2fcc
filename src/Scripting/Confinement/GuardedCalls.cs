using System.Reflection;
using System.Text.Json;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// The framework reflection members a script may call, each with the <see cref="ReflectionGuard"/> method its calls
/// are rewritten to: typeof, field by name, the fields of a type, field type, field value (get and set), member
/// name, full type name, creating an instance; and JSON text to and from objects (<see cref="JsonGuard"/>).
/// </summary>
internal static class GuardedCalls
{
    private static readonly (MethodInfo Original, MethodInfo Guard)[] Pairs =
    [
        (typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!, Guard(nameof(ReflectionGuard.TypeOf), typeof(RuntimeTypeHandle))),
        (typeof(Type).GetMethod(nameof(Type.GetField), [typeof(string)])!, Guard(nameof(ReflectionGuard.GetField), typeof(Type), typeof(string))),
        (typeof(Type).GetMethod(nameof(Type.GetField), [typeof(string), typeof(BindingFlags)])!, Guard(nameof(ReflectionGuard.GetField), typeof(Type), typeof(string), typeof(BindingFlags))),
        (typeof(Type).GetMethod(nameof(Type.GetFields), Type.EmptyTypes)!, Guard(nameof(ReflectionGuard.GetFields), typeof(Type))),
        (typeof(Type).GetMethod(nameof(Type.GetFields), [typeof(BindingFlags)])!, Guard(nameof(ReflectionGuard.GetFields), typeof(Type), typeof(BindingFlags))),
        (typeof(Type).GetProperty(nameof(Type.FullName))!.GetMethod!, Guard(nameof(ReflectionGuard.FullName), typeof(Type))),
        (typeof(FieldInfo).GetProperty(nameof(FieldInfo.FieldType))!.GetMethod!, Guard(nameof(ReflectionGuard.FieldType), typeof(FieldInfo))),
        (typeof(FieldInfo).GetMethod(nameof(FieldInfo.GetValue), [typeof(object)])!, Guard(nameof(ReflectionGuard.GetValue), typeof(FieldInfo), typeof(object))),
        (typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!, Guard(nameof(ReflectionGuard.SetValue), typeof(FieldInfo), typeof(object), typeof(object))),
        (typeof(MemberInfo).GetProperty(nameof(MemberInfo.Name))!.GetMethod!, Guard(nameof(ReflectionGuard.MemberName), typeof(MemberInfo))),
        (typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!, Guard(nameof(ReflectionGuard.CreateInstance), typeof(Type))),
        (typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type), typeof(bool)])!, Guard(nameof(ReflectionGuard.CreateInstance), typeof(Type), typeof(bool))),
        (typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type), typeof(object[])])!, Guard(nameof(ReflectionGuard.CreateInstance), typeof(Type), typeof(object[]))),
        (typeof(Activator).GetMethods().Single(m => m.Name == nameof(Activator.CreateInstance) && m.IsGenericMethodDefinition),
            typeof(ReflectionGuard).GetMethods().Single(m => m.Name == nameof(ReflectionGuard.CreateInstance) && m.IsGenericMethodDefinition)),
        (Json(nameof(JsonSerializer.Serialize), generic: true, typeof(JsonSerializerOptions)), JsonGuardMethod(nameof(JsonGuard.Serialize), generic: true)),
        (Json(nameof(JsonSerializer.Serialize), generic: false, typeof(object), typeof(Type), typeof(JsonSerializerOptions)), JsonGuardMethod(nameof(JsonGuard.Serialize), generic: false)),
        (Json(nameof(JsonSerializer.Deserialize), generic: true, typeof(string), typeof(JsonSerializerOptions)), JsonGuardMethod(nameof(JsonGuard.Deserialize), generic: true)),
        (Json(nameof(JsonSerializer.Deserialize), generic: false, typeof(string), typeof(Type), typeof(JsonSerializerOptions)), JsonGuardMethod(nameof(JsonGuard.Deserialize), generic: false)),
    ];

    private static readonly Dictionary<string, MethodInfo> ByKey = Pairs.ToDictionary(p => Key(p.Original), p => p.Guard, StringComparer.Ordinal);

    private static readonly HashSet<string> Names = [.. Pairs.Select(p => MemberKeys.Of(p.Original).Name)];

    /// <summary>The declaring types (full names) of the guarded members, to tell quickly whether an image needs rewriting.</summary>
    public static IReadOnlySet<string> DeclaringTypes { get; } = Pairs.Select(p => p.Original.DeclaringType!.FullName!).ToHashSet(StringComparer.Ordinal);

    /// <summary>The guard methods, which a script image may reference once it is rewritten (the inline-array helpers' too).</summary>
    public static IEnumerable<MethodInfo> Guards =>
        Pairs.Select(p => p.Guard).Concat(typeof(InlineArrayGuard).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => InlineArrayGuard.HelperNames.Contains(m.Name)));

    /// <summary>True for a guarded member in its readable form ("System.Type.GetField(string)").</summary>
    public static bool IsGuarded(string display) => Names.Contains(display);

    /// <summary>The guard for a member named by <see cref="Key(string, string, int, IEnumerable{string})"/>; null when it is not guarded.</summary>
    public static MethodInfo? GuardFor(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>"Declaring.Type.FullName::Name`arity(Param.FullName, ...)".</summary>
    public static string Key(string declaringType, string name, int genericArity, IEnumerable<string> parameters) =>
        declaringType + "::" + name + (genericArity > 0 ? "`" + genericArity : string.Empty) + "(" + string.Join(", ", parameters) + ")";

    private static string Key(MethodInfo method) =>
        Key(method.DeclaringType!.FullName!, method.Name, method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0, method.GetParameters().Select(p => ParameterName(p.ParameterType)));

    /// <summary>A parameter type as keys name it: its full name, "!!N" for a method's generic parameter.</summary>
    public static string ParameterName(Type type) => type.IsGenericMethodParameter ? "!!" + type.GenericParameterPosition : type.FullName!;

    // The serializer's text form: for the generic one, (TValue, options) to serialize or (string, options) to deserialize.
    private static MethodInfo Json(string name, bool generic, params Type[] parameters) =>
        typeof(JsonSerializer).GetMethods(BindingFlags.Public | BindingFlags.Static).Single(m => m.Name == name && m.IsGenericMethodDefinition == generic
            && m.GetParameters().Select(p => p.ParameterType).Select((t, i) => t.IsGenericMethodParameter ? typeof(object) : t)
                .SequenceEqual(generic && name == nameof(JsonSerializer.Serialize) ? [typeof(object), .. parameters] : parameters));

    private static MethodInfo JsonGuardMethod(string name, bool generic) =>
        typeof(JsonGuard).GetMethods(BindingFlags.Public | BindingFlags.Static).Single(m => m.Name == name && m.IsGenericMethodDefinition == generic);

    private static MethodInfo Guard(string name, params Type[] parameters) =>
        typeof(ReflectionGuard).GetMethod(name, parameters) ?? throw new MissingMethodException(nameof(ReflectionGuard), name);
}
