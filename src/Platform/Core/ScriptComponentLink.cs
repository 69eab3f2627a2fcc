namespace Tidewharf.Platform.Core;

/// <summary>
/// Lets a script runtime's adaptor component give a script object (an instance of a script class derived from
/// <see cref="Behaviour"/>) the adaptor's scene object and transform. The script object never joins the scene
/// object's component list or the world's step lists: the adaptor forwards the steps to it, so each step runs once.
/// </summary>
public static class ScriptComponentLink
{
    /// <summary>Makes <paramref name="scriptObject"/> report <paramref name="adaptor"/>'s scene object (and so its transform).</summary>
    public static void Link(Behaviour scriptObject, Component adaptor)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        ArgumentNullException.ThrowIfNull(adaptor);
        if (ReferenceEquals(scriptObject, adaptor)) throw new ArgumentException("A script object cannot be its own adaptor.", nameof(scriptObject));
        if (scriptObject.IsCreated) throw new ArgumentException($"{scriptObject.GetType().Name} is already a component of a scene object; only a detached script object can be linked.", nameof(scriptObject));
        scriptObject.Attach(adaptor.SceneObject);
    }

    /// <summary>Ends a linked script object with its adaptor: its frame tasks and delayed calls stop and it counts as destroyed.</summary>
    public static void Retire(Behaviour scriptObject)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        if (scriptObject.IsDestroyed) return;
        var world = World.Current;
        world.Tasks.StopAll(scriptObject);
        world.Tasks.CancelInvoke(scriptObject, null);
        scriptObject.IsDestroyed = true;
    }
}
