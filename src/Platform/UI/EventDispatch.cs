using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>Finds and calls event handlers on scene objects without allocating. Disabled behaviours handle nothing.</summary>
internal static class EventDispatch
{
    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        if (!EngineObject.IsAlive(start)) return null;
        for (var node = start!.Transform; node is not null; node = node.Parent)
        {
            if (HasHandler<T>(node.SceneObject)) return node.SceneObject;
        }
        return null;
    }

    public static bool HasHandler<T>(SceneObject target) where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsLiveHandler<T>(components[i])) return true;
        }
        return false;
    }

    /// <summary>Calls every live handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T, TArg>(SceneObject? target, TArg argument, Action<T, TArg> call) where T : class
    {
        if (!EngineObject.IsAlive(target)) return false;
        var handled = false;
        var components = target!.Components;
        // By index, re-checking the count: a handler may add or remove components.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!IsLiveHandler<T>(component)) continue;
            handled = true;
            try { call((component as T)!, argument); }
            catch (Exception e) { Log.Exception(e, $"{component.GetType().Name}.{typeof(T).Name} on \"{target.Name}\" threw"); }
        }
        return handled;
    }

    /// <summary>Finds the first handler from <paramref name="start"/> upwards, calls it and returns its object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject? start, TArg argument, Action<T, TArg> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) Execute(target, argument, call);
        return target;
    }

    private static bool IsLiveHandler<T>(Component component) where T : class =>
        component is T && !component.IsDestroyed && component is not Behaviour { IsActiveAndEnabled: false };
}
