namespace Tidewharf.Platform.Core;

/// <summary>
/// Marks a non-public field, or a property with a non-public setter, of a component as one that templates and
/// scene documents set. Public fields and properties with public setters of a supported kind are set without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedFieldAttribute : Attribute
{
}
