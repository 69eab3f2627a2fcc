using System.Reflection;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// The reflection a script may use, confined to script types. A script's calls of these framework members are
/// rewritten to the methods here when its image is loaded, with the same arguments (the receiver first); each does
/// what the framework member does after checking the types involved, and throws
/// <see cref="ScriptConfinementException"/> naming the type otherwise. typeof and member names also work on framework
/// types (they reach nothing); fields and instances only on script types.
/// </summary>
public static class ReflectionGuard
{
    /// <summary>For typeof(T): the type, unless it is (or is made of) a host type.</summary>
    public static Type TypeOf(RuntimeTypeHandle handle)
    {
        var type = Type.GetTypeFromHandle(handle) ?? throw new ArgumentNullException(nameof(handle));
        if (TypeKinds.HasHostPart(type)) throw Refused(type, "typeof");
        return type;
    }

    public static FieldInfo? GetField(Type type, string name)
    {
        RequireScript(Receiver(type), "Type.GetField");
        return Checked(type.GetField(name), "Type.GetField");
    }

    public static FieldInfo? GetField(Type type, string name, BindingFlags bindingAttr)
    {
        RequireScript(Receiver(type), "Type.GetField");
        return Checked(type.GetField(name, bindingAttr), "Type.GetField");
    }

    /// <summary>The fields of a script type; fields a host base class declares are left out.</summary>
    public static FieldInfo[] GetFields(Type type)
    {
        RequireScript(Receiver(type), "Type.GetFields");
        return [.. type.GetFields().Where(f => f.DeclaringType is { } d && TypeKinds.IsScript(d))];
    }

    public static FieldInfo[] GetFields(Type type, BindingFlags bindingAttr)
    {
        RequireScript(Receiver(type), "Type.GetFields");
        return [.. type.GetFields(bindingAttr).Where(f => f.DeclaringType is { } d && TypeKinds.IsScript(d))];
    }

    public static Type FieldType(FieldInfo field) => ScriptField(field, "FieldInfo.FieldType").FieldType;

    public static object? GetValue(FieldInfo field, object? obj) => ScriptField(field, "FieldInfo.GetValue").GetValue(obj);

    public static void SetValue(FieldInfo field, object? obj, object? value) => ScriptField(field, "FieldInfo.SetValue").SetValue(obj, value);

    /// <summary>MemberInfo.Name: of a script or framework type, or of a member declared by one.</summary>
    public static string MemberName(MemberInfo member)
    {
        var owner = Receiver(member) as Type ?? member.DeclaringType;
        if (owner is not null && TypeKinds.HasHostPart(owner)) throw Refused(owner, "MemberInfo.Name");
        return member.Name;
    }

    public static string? FullName(Type type)
    {
        if (TypeKinds.HasHostPart(Receiver(type))) throw Refused(type, "Type.FullName");
        return type.FullName;
    }

    public static object? CreateInstance(Type type) => Activator.CreateInstance(Creatable(type));

    public static object? CreateInstance(Type type, bool nonPublic) => Activator.CreateInstance(Creatable(type), nonPublic);

    public static object? CreateInstance(Type type, params object?[]? args) => Activator.CreateInstance(Creatable(type), args);

    /// <summary>new T() and Activator.CreateInstance&lt;T&gt;().</summary>
    public static T CreateInstance<T>()
    {
        Creatable(typeof(T));
        return Activator.CreateInstance<T>();
    }

    // Instances of script types, and of framework types the built-in allow-list lets a script construct with new.
    private static Type Creatable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var open = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        var allowed = TypeKinds.IsScript(type)
            || (!TypeKinds.HasHostPart(type) && !type.IsArray && FrameworkAllowList.Builtin.Allows(TypeNames.Definition(open), ".ctor", TypeNames.Definition(open) + "..ctor()"));
        if (!allowed) throw Refused(type, "Activator.CreateInstance");
        return type;
    }

    private static FieldInfo ScriptField(FieldInfo field, string call)
    {
        var checkedField = Receiver(field);
        if (checkedField.DeclaringType is not { } owner || !TypeKinds.IsScript(owner)) throw Refused(checkedField.DeclaringType, call, checkedField.Name);
        return checkedField;
    }

    private static FieldInfo? Checked(FieldInfo? field, string call)
    {
        if (field is null) return null;
        if (field.DeclaringType is not { } owner || !TypeKinds.IsScript(owner)) throw Refused(field.DeclaringType, call, field.Name);
        return field;
    }

    private static void RequireScript(Type type, string call)
    {
        if (!TypeKinds.IsScript(type)) throw Refused(type, call);
    }

    // The call was an instance call: a null receiver fails as it would have.
    private static T Receiver<T>(T? receiver) where T : class => receiver ?? throw new NullReferenceException();

    private static ScriptConfinementException Refused(Type? type, string call, string? member = null)
    {
        var name = type is null ? "a global member" : TypeNames.Of(type);
        var what = member is null ? name : name + "." + member;
        var kind = type is not null && TypeKinds.HasHostPart(type) ? "a host type" : "not a script type";
        return new ScriptConfinementException(what, $"{call} on {what} is refused: scripts may reflect on script types only, and {name} is {kind}.");
    }
}
