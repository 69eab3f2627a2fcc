using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// A component type documents may name: the name, the component type made, and how to make one. A component that
/// stands for another object (a script runtime's adaptor holding a script object) also says what to do once it
/// has joined its scene object (<paramref name="Attached"/>, before any field is set), the type whose serialized
/// members documents set (<paramref name="SerializedType"/>, by default <paramref name="ComponentType"/>) and where
/// those values go (<paramref name="SerializedTarget"/>, by default the component itself).
/// </summary>
public sealed record ComponentRegistration(
    string Name,
    Type ComponentType,
    Func<Component> Create,
    Action<Component>? Attached = null,
    Type? SerializedType = null,
    Func<Component, object>? SerializedTarget = null)
{
    /// <summary>The type whose serialized members a document's fields name.</summary>
    public Type FieldsType => SerializedType ?? ComponentType;
}
