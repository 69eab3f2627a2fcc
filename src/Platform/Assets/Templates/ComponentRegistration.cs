using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>A component type documents may name: the name, the type whose serialized members are set, and how to make one.</summary>
public sealed record ComponentRegistration(string Name, Type ComponentType, Func<Component> Create);
