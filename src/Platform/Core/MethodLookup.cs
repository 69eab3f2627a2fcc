/*
 * Turns a method name into a MethodInfo by reflection and, for methods returning an enumerator,
 * calls it; InvokeEnumerator goes through Find, so an unknown name throws the same exception in
 * both.
 */
using System.Collections;
using System.Reflection;

namespace Tidewharf.Platform.Core;

/// <summary>Finds parameterless instance methods by name for tasks and delayed calls started by name.</summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo Find(object target, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // Searches one level at a time because GetMethod on a derived type does not return the
        // private methods of its base classes; the most derived match wins.
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(methodName, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null) return method;
        }
        throw new MissingMethodException($"{target.GetType().Name} has no parameterless instance method \"{methodName}\".");
    }

    public static IEnumerator InvokeEnumerator(object target, string methodName)
    {
        var method = Find(target, methodName);
        // Checked before the call, so a method of the wrong kind never runs.
        if (!typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            throw new ArgumentException($"{target.GetType().Name}.{methodName} does not return an enumerator and cannot run as a frame task.", nameof(methodName));
        try
        {
            return (IEnumerator)method.Invoke(target, null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack kept, not reflection's wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
