using System.Reflection;

namespace Tidewharf.Scripting;

/// <summary>
/// A call of a redirected host method: the domain, the method as registered (the generic definition for a generic
/// method), its type arguments, the receiver (null for a static method) and the arguments in order.
/// </summary>
public readonly record struct RedirectionCall(ScriptDomain Domain, MethodInfo Method, IReadOnlyList<Type> TypeArguments, object? Receiver, IReadOnlyList<object?> Arguments);
