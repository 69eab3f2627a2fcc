using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// The members of a component type that documents set: public instance fields (not read-only) and public
/// properties with public getters and setters, of a kind <see cref="FieldValues.IsSupported"/> accepts, plus
/// members marked <see cref="SerializedFieldAttribute"/> whatever their visibility. Members declared on the
/// engine's own bases (<see cref="Component"/>, <see cref="Behaviour"/>, <see cref="Transform"/>) are left out:
/// the document has its own places for names, flags and placement. A member hidden by a derived one is skipped.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SerializedMember>> Cache = new();

    private static readonly Type[] EngineBases = [typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform)];

    public static IReadOnlyDictionary<string, SerializedMember> For(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return Cache.GetOrAdd(componentType, Collect);
    }

    private static Dictionary<string, SerializedMember> Collect(Type type)
    {
        var members = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current is not null && Array.IndexOf(EngineBases, current) < 0; current = current.BaseType)
        {
            foreach (var field in current.GetFields(Declared))
            {
                if (members.ContainsKey(field.Name) || field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                var marked = field.IsDefined(typeof(SerializedFieldAttribute), inherit: true);
                if (field.IsDefined(typeof(NonSerializedAttribute))) continue;
                if ((marked || field.IsPublic) && FieldValues.IsSupported(field.FieldType)) members[field.Name] = new SerializedMember(field);
            }
            foreach (var property in current.GetProperties(Declared))
            {
                if (members.ContainsKey(property.Name) || property.GetIndexParameters().Length > 0) continue;
                var setter = property.SetMethod;
                var getter = property.GetMethod;
                if (setter is null || getter is null || !FieldValues.IsSupported(property.PropertyType)) continue;
                var marked = property.IsDefined(typeof(SerializedFieldAttribute), inherit: true);
                if (marked || (setter.IsPublic && getter.IsPublic)) members[property.Name] = new SerializedMember(property);
            }
        }
        return members;
    }
}
