using System.Reflection;
using System.Text.Json;

namespace Tidewharf.Scripting;

/// <summary>
/// Redirections of the JSON reader's generic convert-to-an-object operations (from a string and from a stream) to
/// their forms that take the type as an argument, so that an interpreter can create script-defined types through
/// them. Under the JIT a script's call of the generic form runs as it is and creates script types itself; the
/// redirections are still registered, which also admits their instantiations over script types into the surface.
/// </summary>
public static class JsonRedirections
{
    public static MethodInfo FromString { get; } = Generic(typeof(string));

    public static MethodInfo FromStream { get; } = Generic(typeof(Stream));

    public static void Register(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterRedirection(FromString, call => Deserialize(call, static (input, type, options) => JsonSerializer.Deserialize((string)input, type, options)));
        domain.RegisterRedirection(FromStream, call => Deserialize(call, static (input, type, options) => JsonSerializer.Deserialize((Stream)input, type, options)));
    }

    private static RedirectionResult Deserialize(RedirectionCall call, Func<object, Type, JsonSerializerOptions?, object?> read)
    {
        if (call.TypeArguments.Count != 1) return RedirectionResult.None;
        var input = call.Arguments.Count > 0 ? call.Arguments[0] : null;
        ArgumentNullException.ThrowIfNull(input, "json");
        var options = call.Arguments.Count > 1 ? call.Arguments[1] as JsonSerializerOptions : null;
        return RedirectionResult.Of(read(input, call.TypeArguments[0], options));
    }

    private static MethodInfo Generic(Type input) =>
        typeof(JsonSerializer).GetMethods(BindingFlags.Public | BindingFlags.Static).Single(m =>
            m.Name == nameof(JsonSerializer.Deserialize) && m.IsGenericMethodDefinition
            && m.GetParameters() is [{ } first, { } second] && first.ParameterType == input && second.ParameterType == typeof(JsonSerializerOptions));
}
