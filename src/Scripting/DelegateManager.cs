using System.Linq.Expressions;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting;

/// <summary>
/// Callback shapes and converters of a script domain. A shape is a generic <see cref="Action"/>/<see cref="Func{TResult}"/>
/// type over which a script method can be handed to the host; a converter turns a delegate of a shape into a specific
/// host delegate type (a nested callback type, a listener type) that invokes it with the same arguments in the same
/// order and returns its result. The JIT needs no shapes to build delegates of script methods, but every entry is
/// recorded in order, so the registration sequence can be checked and an interpreter finds the same table; the
/// converters work for any host code that holds a delegate of a registered shape (<see cref="Convert{TTarget}"/>).
/// The no-argument action is built in and needs no entry. Main thread only.
/// </summary>
public sealed class DelegateManager
{
    private readonly Action<Registration> record;
    private readonly List<DelegateRegistration> registrations = [];
    private readonly HashSet<Type> shapes = [typeof(Action)];
    private readonly Dictionary<Type, (Type Shape, Func<Delegate, Delegate> Convert)> converters = [];

    internal DelegateManager(Action<Registration> record) => this.record = record;

    /// <summary>Shapes and converters in the order they were registered.</summary>
    public IReadOnlyList<DelegateRegistration> Registrations => registrations;

    /// <summary>The target types that have a converter.</summary>
    public IEnumerable<Type> ConverterTargets => converters.Keys;

    public void RegisterActionShape<T1>() => RegisterShape(typeof(Action<T1>));

    public void RegisterActionShape<T1, T2>() => RegisterShape(typeof(Action<T1, T2>));

    public void RegisterActionShape<T1, T2, T3>() => RegisterShape(typeof(Action<T1, T2, T3>));

    public void RegisterFunctionShape<TResult>() => RegisterShape(typeof(Func<TResult>));

    public void RegisterFunctionShape<T1, TResult>() => RegisterShape(typeof(Func<T1, TResult>));

    public void RegisterFunctionShape<T1, T2, TResult>() => RegisterShape(typeof(Func<T1, T2, TResult>));

    /// <summary>Registers a generic action or function type as a shape; registering one twice is an error.</summary>
    public void RegisterShape(Type shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var isAction = shape.IsGenericType && shape.Namespace == "System" && shape.Name.StartsWith("Action`", StringComparison.Ordinal);
        var isFunction = shape.IsGenericType && shape.Namespace == "System" && shape.Name.StartsWith("Func`", StringComparison.Ordinal);
        if (!isAction && !isFunction || shape.ContainsGenericParameters)
            throw new ArgumentException($"{TypeNames.Of(shape)} is not a closed generic action or function type.", nameof(shape));
        if (!shapes.Add(shape)) throw new InvalidOperationException($"The shape {TypeNames.Of(shape)} is already registered.");
        Add(new DelegateRegistration(isAction ? RegistrationKind.ActionShape : RegistrationKind.FunctionShape, shape, shape));
    }

    public bool HasShape(Type shape) => shapes.Contains(shape);

    /// <summary>
    /// Registers how to make a <typeparamref name="TTarget"/> from a <typeparamref name="TShape"/>. The shape must be
    /// the one <typeparamref name="TTarget"/>'s signature calls for, registered before (or the no-argument action);
    /// <paramref name="convert"/> should capture the wrapped delegate and nothing else.
    /// </summary>
    public void RegisterConverter<TTarget, TShape>(Func<TShape, TTarget> convert)
        where TTarget : Delegate
        where TShape : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        var target = typeof(TTarget);
        var shape = ShapeOf(target);
        if (shape != typeof(TShape))
            throw new ArgumentException($"A {TypeNames.Of(target)} wraps a {TypeNames.Of(shape)}, not a {TypeNames.Of(typeof(TShape))}.", nameof(convert));
        if (!shapes.Contains(shape))
            throw new InvalidOperationException($"The converter to {TypeNames.Of(target)} wraps the shape {TypeNames.Of(shape)}, which is not registered yet.");
        if (converters.ContainsKey(target)) throw new InvalidOperationException($"A converter to {TypeNames.Of(target)} is already registered.");
        converters.Add(target, (shape, d => convert((TShape)d)));
        Add(new DelegateRegistration(RegistrationKind.DelegateConverter, target, shape));
    }

    public TTarget Convert<TTarget>(Delegate source) where TTarget : Delegate => (TTarget)Convert(source, typeof(TTarget));

    /// <summary>
    /// A delegate of <paramref name="target"/> type for <paramref name="source"/>: the source itself when it already is
    /// one, otherwise the registered converter's result. A source of another delegate type with the shape's signature
    /// is rebound to the shape first. Throws when no converter is registered or the signatures differ.
    /// </summary>
    public Delegate Convert(Delegate source, Type target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsInstanceOfType(source)) return source;
        if (!converters.TryGetValue(target, out var converter))
            throw new InvalidOperationException($"No converter to {TypeNames.Of(target)} is registered, so a {TypeNames.Of(source.GetType())} cannot be handed over as one.");
        var shaped = converter.Shape.IsInstanceOfType(source) ? source : Reshape(source, converter.Shape, target);
        return converter.Convert(shaped);
    }

    /// <summary>The generic action or function with <paramref name="delegateType"/>'s parameters and result.</summary>
    public static Type ShapeOf(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
            throw new ArgumentException($"{TypeNames.Of(delegateType)} is not a delegate type.", nameof(delegateType));
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Any(p => p.IsByRef) || invoke.ReturnType.IsByRef)
            throw new ArgumentException($"{TypeNames.Of(delegateType)} passes by reference, which no action or function shape can carry.", nameof(delegateType));
        return invoke.ReturnType == typeof(void)
            ? (parameters.Length == 0 ? typeof(Action) : Expression.GetActionType(parameters))
            : Expression.GetFuncType([.. parameters, invoke.ReturnType]);
    }

    private static Delegate Reshape(Delegate source, Type shape, Type target)
    {
        // Compare the delegate types' own signatures: rebinding the method alone would accept a static method with one
        // more reference parameter, closed over null, and call it with that argument missing.
        if (ShapeOf(source.GetType()) != shape)
            throw new ArgumentException($"A {TypeNames.Of(source.GetType())} does not have the signature of {TypeNames.Of(shape)}, which the converter to {TypeNames.Of(target)} wraps.", nameof(source));
        Delegate? combined = null;
        foreach (var single in source.GetInvocationList())
        {
            var rebound = Delegate.CreateDelegate(shape, single.Target, single.Method, throwOnBindFailure: false)
                ?? throw new ArgumentException($"A {TypeNames.Of(source.GetType())} does not have the signature of {TypeNames.Of(shape)}, which the converter to {TypeNames.Of(target)} wraps.", nameof(source));
            combined = Delegate.Combine(combined, rebound);
        }
        return combined!;
    }

    private void Add(DelegateRegistration registration)
    {
        record(new Registration(registration.Kind, TypeNames.Of(registration.DelegateType)));
        registrations.Add(registration);
    }
}
