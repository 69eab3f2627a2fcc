using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewharf.Platform.Core;

/// <summary>Which per-frame steps a behaviour type overrides, so the world only calls the ones that do something.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    private BehaviourTraits(Type type)
    {
        Ticks = Overrides(type, nameof(Behaviour.OnTick));
        LateTicks = Overrides(type, nameof(Behaviour.OnLateTick));
    }

    public bool Ticks { get; }

    public bool LateTicks { get; }

    public static BehaviourTraits Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTraits(t));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
