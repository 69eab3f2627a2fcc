namespace Tidewharf.Scripting;

/// <summary>
/// One entry of the delegate manager, in registration order: a shape (<paramref name="DelegateType"/> is the generic
/// action or function itself) or a converter (<paramref name="DelegateType"/> is the target type and
/// <paramref name="Shape"/> the generic action or function it wraps).
/// </summary>
public sealed record DelegateRegistration(RegistrationKind Kind, Type DelegateType, Type Shape);
