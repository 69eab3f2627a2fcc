namespace Tidewharf.Platform.Core;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a transform and components. Created in the
/// world's active scene as a root object. Its components are kept in the order they were added.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    // Worlds of different threads (tests run side by side) each step on their own thread.
    [ThreadStatic]
    private static Stack<List<SceneObject>>? changedLists;

    private readonly List<Component> components = [];
    private string tag = DefaultTag;
    private int layer;

    public SceneObject(string name = "New Object")
        : this(name, transform: null)
    {
    }

    public SceneObject(string name, params Type[] componentTypes)
        : this(name, transform: null)
    {
        foreach (var type in componentTypes) AddComponent(type);
    }

    private SceneObject(string name, Transform? transform)
    {
        var world = World.Current;
        Name = name;
        ActiveSelf = true;
        ActiveInHierarchy = true;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        world.RegisterComponent(Transform);
        Scene = world.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    /// <summary>Creates a scene object whose transform is of a derived kind (a rectangle transform for interface objects).</summary>
    public static SceneObject CreateWith<TTransform>(string name)
        where TTransform : Transform, new() => new(name, new TTransform());

    public Transform Transform { get; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public int ComponentCount => components.Count;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || ActiveSelf == value) return;
        ActiveSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; a script type goes to the world's script component resolver.</summary>
    public T AddComponent<T>() where T : Component, new() =>
        TryScriptQuery(ComponentQuery.Add, typeof(T), out var scripted) ? (T)scripted! : (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; a behaviour's creation step runs before this returns when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A destroyed scene object stands for a missing one: adding to it is a null-reference error, as it is for a
        // script component type through the redirections.
        if (IsDestroyed) throw new NullReferenceException($"Cannot add {type.Name} to \"{Name}\": the scene object is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"\"{Name}\" already has its transform; a scene object has exactly one.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        AttachComponent(component);
        return component;
    }

    /// <summary>Attaches a component instance made elsewhere (for example by a script host's adaptor) and runs its creation step.</summary>
    public void AttachComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform) throw new ArgumentException("A scene object has exactly one transform.", nameof(component));
        component.Attach(this);
        components.Add(component);
        var world = World.Current;
        world.RegisterComponent(component);
        if (component is Behaviour behaviour) world.Lifecycle.Refresh(behaviour);
    }

    /// <summary>The first live component of type <typeparamref name="T"/>; for a script type, the resolver's answer.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (TryScriptQuery(ComponentQuery.Get, typeof(T), out var scripted)) return (T?)scripted;
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed) return component;
        }
        return null;
    }

    /// <summary>The live components of type <typeparamref name="T"/> in component order; for a script type, the resolver's answer.</summary>
    public T[] GetComponents<T>() where T : class
    {
        if (TryScriptQuery(ComponentQuery.GetAll, typeof(T), out var scripted)) return (T[])scripted!;
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Adds this object's components of type <typeparamref name="T"/> to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed) results.Add(match);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or any parent.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = Transform; current is not null; current = current.Parent)
        {
            var found = current.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active scene object by name in the loaded scenes, depth first in sibling order. A name with '/'
    /// is a path from a root object ("CAR/Wheel"); a leading '/' requires the first segment to be a root.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var world = World.Current;
        if (nameOrPath.Contains('/'))
        {
            var rooted = nameOrPath.StartsWith('/');
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var scene in world.Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    var found = FindPathFrom(root, first, rest, rooted);
                    if (found is not null) return found;
                }
            }
            return null;
        }
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, nameOrPath);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>The first active scene object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindByTag(root, tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    private bool TryScriptQuery(ComponentQuery query, Type type, out object? result)
    {
        var resolver = World.Current.ScriptComponents;
        if (resolver is not null && resolver.IsScriptType(type)) return resolver.TryResolve(query, this, type, out result);
        result = null;
        return false;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkKeptAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        var kept = World.Current.Scenes.KeptScene;
        if (ReferenceEquals(root.Scene, kept)) return;
        root.Scene.RemoveRoot(root);
        kept.AddRoot(root);
        root.SetSceneRecursive(kept);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the effective active flag of this object and its subtree, then tells the components whose state changed.</summary>
    internal void UpdateActiveInHierarchy()
    {
        // The lists are reused (a component's step may switch other objects, so one per nesting level): switching a
        // pooled object on and off allocates nothing once warm.
        var lists = changedLists ??= new Stack<List<SceneObject>>();
        var changed = lists.Count > 0 ? lists.Pop() : [];
        try
        {
            UpdateFlags(changed);
            foreach (var sceneObject in changed)
            {
                if (sceneObject.IsDestroyed) continue;
                var active = sceneObject.ActiveInHierarchy;
                // Walk by index: a component's step may add components to its own object.
                for (var i = 0; i < sceneObject.components.Count; i++)
                {
                    sceneObject.components[i].OnHierarchyActiveChanged(active);
                }
            }
        }
        finally
        {
            changed.Clear();
            lists.Push(changed);
        }
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        Scene.RemoveRoot(this);
    }

    private void UpdateFlags(List<SceneObject> changed)
    {
        var parent = Transform.Parent;
        var active = ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy) return;
        ActiveInHierarchy = active;
        changed.Add(this);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.UpdateFlags(changed);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            var found = FindByName(node.Transform.GetChild(i).SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject node, string tag)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.CompareTag(tag)) return node;
        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            var found = FindByTag(node.Transform.GetChild(i).SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindPathFrom(SceneObject node, string first, string rest, bool rooted)
    {
        if (node.Name == first && node.ActiveInHierarchy)
        {
            var target = rest.Length == 0 ? node.Transform : node.Transform.Find(rest);
            if (target is not null && target.SceneObject.ActiveInHierarchy) return target.SceneObject;
        }
        if (rooted) return null;
        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            var found = FindPathFrom(node.Transform.GetChild(i).SceneObject, first, rest, rooted: false);
            if (found is not null) return found;
        }
        return null;
    }
}
