using System.Reflection;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting;

/// <summary>
/// The registration step of one host type: binds its members by name (and, for methods and constructors, by exact
/// parameter types, so that of overloaded members only the listed ones are bound). Inherited members are found on
/// the type they are declared on. A member that does not exist throws at once, naming it.
/// </summary>
public sealed class TypeBindings
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly BindingRegistry registry;

    internal TypeBindings(BindingRegistry registry, Type type)
    {
        this.registry = registry;
        Type = type;
    }

    public Type Type { get; }

    public TypeBindings Method(string name, params Type[] parameters)
    {
        var method = Type.GetMethod(name, Members, null, parameters, null);
        if (method is null || method.IsGenericMethodDefinition || !IsVisible(method)) throw Missing($"{name}({Join(parameters)})");
        registry.Add(method);
        return this;
    }

    /// <summary>Binds one instantiation of a generic method: <paramref name="typeArguments"/> in order, then the parameter types of that instantiation.</summary>
    public TypeBindings GenericMethod(string name, Type[] typeArguments, params Type[] parameters)
    {
        var method = Type.GetMethods(Members)
            .Where(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == typeArguments.Length && IsVisible(m))
            .Select(m => m.MakeGenericMethod(typeArguments))
            .FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
        registry.Add(method ?? throw Missing($"{name}<{Join(typeArguments)}>({Join(parameters)})"));
        return this;
    }

    /// <summary>Binds a generic method definition, and so every instantiation of it; picked by name, type parameter count and parameter count.</summary>
    public TypeBindings GenericDefinition(string name, int typeParameters, int parameters)
    {
        var matches = Type.GetMethods(Members)
            .Where(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == typeParameters && m.GetParameters().Length == parameters && IsVisible(m))
            .ToArray();
        if (matches.Length != 1) throw Missing($"{name}`{typeParameters} with {parameters} parameters");
        registry.Add(matches[0]);
        return this;
    }

    public TypeBindings Constructor(params Type[] parameters)
    {
        var constructor = Type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, parameters, null);
        if (constructor is null || !IsVisible(constructor)) throw Missing($".ctor({Join(parameters)})");
        registry.Add(constructor);
        return this;
    }

    /// <summary>Binds fields (read and write), static or instance.</summary>
    public TypeBindings Fields(params string[] names)
    {
        foreach (var name in names)
        {
            var field = Type.GetField(name, Members);
            if (field is null || !(field.IsPublic || field.IsFamily || field.IsFamilyOrAssembly)) throw Missing(name);
            registry.Add(field);
        }
        return this;
    }

    /// <summary>Binds properties with both of their accessors (only the getter when there is no setter).</summary>
    public TypeBindings Properties(params string[] names)
    {
        foreach (var name in names) registry.Add(Property(name));
        return this;
    }

    /// <summary>Binds only the getters of properties.</summary>
    public TypeBindings Getters(params string[] names)
    {
        foreach (var name in names) registry.Add(Property(name).GetMethod ?? throw Missing(name + " (getter)"));
        return this;
    }

    public TypeBindings Events(params string[] names)
    {
        foreach (var name in names) registry.Add(Type.GetEvent(name, Members) ?? throw Missing(name));
        return this;
    }

    private PropertyInfo Property(string name) =>
        Type.GetProperties(Members).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0) ?? throw Missing(name);

    // Private and internal members are not part of a surface a script can call.
    private static bool IsVisible(MethodBase method) => method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly;

    private ArgumentException Missing(string member) => new($"{TypeNames.Of(Type)} has no bindable member {member}.");

    private static string Join(IEnumerable<Type> types) => string.Join(", ", types.Select(TypeNames.Of));
}
