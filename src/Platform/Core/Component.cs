/*
 * Ties a part to the scene object that owns it and answers most members by forwarding to that
 * owner. The link is null until Attach runs, and before then the forwarding members throw through
 * the SceneObject getter. Behaviour builds on this class and overrides OnHierarchyActiveChanged to
 * refresh its lifecycle state.
 */
namespace Tidewharf.Platform.Core;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        // Reads the field directly, so an unattached component gives an empty name instead of
        // throwing; the setter renames the scene object itself.
        get => sceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Called by the scene object when it becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    internal override void DestroyCore()
    {
        // Marks the component destroyed first, so IsAlive is already false while the scene object
        // removes it.
        base.DestroyCore();
        sceneObject?.RemoveComponent(this);
    }
}
