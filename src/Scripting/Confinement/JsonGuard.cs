using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// JSON for scripts: a script's calls of the JSON serializer's text forms are rewritten to these, which serialize
/// and deserialize script and framework types as the serializer does, and refuse any host type met on the way
/// (as the declared type, a property's type or an object's runtime type) with <see cref="ScriptConfinementException"/>,
/// so JSON cannot build host objects or read their state. The checked options are made once per options object
/// of the script (and once per script assembly for none), so metadata caches stay with the script.
/// </summary>
public static class JsonGuard
{
    private static readonly ConditionalWeakTable<JsonSerializerOptions, JsonSerializerOptions> Checked = new();
    private static readonly ConditionalWeakTable<Assembly, JsonSerializerOptions> Defaults = new();
    // The serializer's own hook for updated types: it empties its process-wide caches (member accessors, metadata).
    private static readonly MethodInfo? ClearSerializerCaches = typeof(JsonSerializerOptions).Assembly
        .GetType("System.Text.Json.JsonSerializerOptionsUpdateHandler")?.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);

    private static JsonSerializerOptions? shared;

    public static string Serialize<TValue>(TValue value, JsonSerializerOptions? options) =>
        JsonSerializer.Serialize(value, Options(options, typeof(TValue), value?.GetType()));

    public static string Serialize(object? value, Type inputType, JsonSerializerOptions? options) =>
        JsonSerializer.Serialize(value, inputType, Options(options, inputType, value?.GetType()));

    public static TValue? Deserialize<TValue>(string json, JsonSerializerOptions? options) =>
        JsonSerializer.Deserialize<TValue>(json, Options(options, typeof(TValue), null));

    public static object? Deserialize(string json, Type returnType, JsonSerializerOptions? options) =>
        JsonSerializer.Deserialize(json, returnType, Options(options, returnType, null));

    private static JsonSerializerOptions Options(JsonSerializerOptions? options, Type declared, Type? runtime)
    {
        ArgumentNullException.ThrowIfNull(declared);
        if (options is not null) return Checked.GetValue(options, Make);
        var owner = ScriptAssembly(runtime) ?? ScriptAssembly(declared);
        return owner is null ? shared ??= Make(null) : Defaults.GetValue(owner, static _ => Make(null));
    }

    /// <summary>
    /// Lets the serializer forget the types of unloaded scripts: its process-wide caches would otherwise keep their
    /// load context alive. Called when a script domain is disposed.
    /// </summary>
    internal static void ForgetScriptTypes()
    {
        shared = null;
        ClearSerializerCaches?.Invoke(null, [null]);
    }

    private static JsonSerializerOptions Make(JsonSerializerOptions? source)
    {
        var options = source is null ? new JsonSerializerOptions() : new JsonSerializerOptions(source);
        options.TypeInfoResolver = (source?.TypeInfoResolver ?? new DefaultJsonTypeInfoResolver()).WithAddedModifier(Refuse);
        return options;
    }

    private static void Refuse(JsonTypeInfo info)
    {
        if (!TypeKinds.HasHostPart(info.Type)) return;
        var name = TypeNames.Of(info.Type);
        throw new ScriptConfinementException(name, $"JSON of {name} is refused: scripts may serialize script and framework types only, and {name} is a host type.");
    }

    private static Assembly? ScriptAssembly(Type? type)
    {
        if (type is null) return null;
        if (type.HasElementType) return ScriptAssembly(type.GetElementType());
        if (TypeKinds.IsScript(type)) return type.Assembly;
        return type.IsConstructedGenericType ? type.GetGenericArguments().Select(ScriptAssembly).FirstOrDefault(a => a is not null) : null;
    }
}
