using System.Reflection;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting;

/// <summary>
/// The bound host surface: the host members a script may call directly. Registered one host type at a time through
/// <see cref="For"/>; a member named here must keep its name, parameter types and result, or a script built against
/// it is refused when the domain is sealed. Property and event accessors are bound as methods. An instantiated
/// generic method binds that instantiation only; a generic method definition binds every instantiation.
/// </summary>
public sealed class BindingRegistry
{
    private readonly Action<Registration> record;
    private readonly List<string> members = [];

    internal BindingRegistry(Action<Registration> record) => this.record = record;

    internal HostSurface Surface { get; } = new();

    /// <summary>Readable names of the bound members in registration order.</summary>
    public IReadOnlyList<string> Members => members;

    /// <summary>Starts the registration step of one host type.</summary>
    public TypeBindings For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        record(new Registration(RegistrationKind.Bindings, TypeNames.Of(type)));
        return new TypeBindings(this, type);
    }

    /// <summary>True when a script may call <paramref name="member"/> (an accessor method, not the property, for properties).</summary>
    public bool IsBound(MemberInfo member) => member switch
    {
        MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } method =>
            Surface.Bound.Contains(MemberKeys.Of(method).Key) || Surface.AnyInstantiation.Contains(MemberKeys.OfOpen(method).Key),
        MethodBase method => Surface.Bound.Contains(MemberKeys.Of(method).Key),
        FieldInfo field => Surface.Bound.Contains(MemberKeys.Of(field).Key),
        _ => false,
    };

    internal void Add(MemberInfo member)
    {
        switch (member)
        {
            case MethodInfo { IsGenericMethodDefinition: true } definition:
                AddKey(MemberKeys.Of(definition));
                Surface.AnyInstantiation.Add(MemberKeys.Of(definition).Key);
                break;
            case MethodInfo { IsGenericMethod: true } instantiation:
                AddKey(MemberKeys.Of(instantiation));
                Surface.OpenGenerics.Add(MemberKeys.OfOpen(instantiation).Key);
                break;
            case MethodBase method:
                AddKey(MemberKeys.Of(method));
                break;
            case FieldInfo field:
                AddKey(MemberKeys.Of(field));
                break;
            case PropertyInfo property:
                if (property.GetMethod is { } getter && IsVisible(getter)) Add(getter);
                if (property.SetMethod is { } setter && IsVisible(setter)) Add(setter);
                break;
            case EventInfo @event:
                if (@event.AddMethod is { } add) Add(add);
                if (@event.RemoveMethod is { } remove) Add(remove);
                break;
            default:
                throw new ArgumentException($"{member.Name} is not a method, constructor, field, property or event.", nameof(member));
        }
    }

    private static bool IsVisible(MethodBase method) => method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly;

    private void AddKey((string Name, string Key) member)
    {
        if (Surface.Bound.Add(member.Key)) members.Add(member.Name);
    }
}
