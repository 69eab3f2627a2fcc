/*
 * Puts a field or a property behind one name, value type and get/set pair, so code that fills an
 * object from a document need not know which kind it holds.
 */
using System.Reflection;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>A field or property that documents set, with its value type.</summary>
public sealed class SerializedMember
{
    /// <summary>
    /// Each constructor sets one of these two and leaves the other null; the accessors test this
    /// one and otherwise rely on the property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SerializedMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        ValueType = field.FieldType;
    }

    internal SerializedMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);
}
