/*
 * Answers a component query for a script type by turning the query kind into an open generic
 * SceneObject method, asking the domain for the redirection of that method and running it with the
 * script type as the single type argument. The three static methods are the lookup keys, so they
 * must be the same definitions that redirections are registered under.
 */
using System.Reflection;
using Tidewharf.Platform.Core;

namespace Tidewharf.Scripting;

/// <summary>
/// The domain's answer to the platform's generic component entry points: for a script type it calls the
/// redirection registered for <see cref="SceneObject.AddComponent{T}()"/>, <see cref="SceneObject.GetComponent{T}()"/>
/// or <see cref="SceneObject.GetComponents{T}()"/>, and declines when there is none.
/// </summary>
internal sealed class ComponentRedirects(ScriptDomain domain) : IScriptComponentResolver
{
    public static MethodInfo AddComponentMethod { get; } = SceneObjectGeneric(nameof(SceneObject.AddComponent));

    public static MethodInfo GetComponentMethod { get; } = SceneObjectGeneric(nameof(SceneObject.GetComponent));

    public static MethodInfo GetComponentsMethod { get; } = SceneObjectGeneric(nameof(SceneObject.GetComponents));

    /// <summary>
    /// Keeps one single-element array per script type so repeated queries reuse it. Handlers share
    /// that array and must not write to it.
    /// </summary>
    private readonly Dictionary<Type, Type[]> typeArguments = [];

    public bool IsScriptType(Type type) => domain.IsScriptType(type);

    public bool TryResolve(ComponentQuery query, SceneObject target, Type type, out object? result)
    {
        // A query other than Add or Get is treated as GetComponents.
        var method = query switch
        {
            ComponentQuery.Add => AddComponentMethod,
            ComponentQuery.Get => GetComponentMethod,
            _ => GetComponentsMethod,
        };
        result = null;
        if (!domain.TryGetRedirection(method, out var handler)) return false;
        if (!typeArguments.TryGetValue(type, out var arguments)) typeArguments.Add(type, arguments = [type]);
        // The handler can decline too: without a value in its outcome the method returns false,
        // just as when no redirection exists.
        var outcome = handler(new RedirectionCall(domain, method, arguments, target, []));
        result = outcome.Value;
        return outcome.HasValue;
    }

    /// <summary>
    /// Picks the overload with one type parameter and no parameters. Single throws when none or
    /// several match, so adding a second such overload to SceneObject would break this class's
    /// static initialisation.
    /// </summary>
    private static MethodInfo SceneObjectGeneric(string name) =>
        typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1 && m.GetParameters().Length == 0);
}
