namespace Tidewharf.Platform.Core;

/// <summary>
/// The world's scenes: the registry of scenes that can be loaded by name, the loaded scenes, the active scene
/// (where new scene objects go) and the scene of objects kept across loads. Loads and unloads requested during a
/// frame are carried out in the frame-task step of a later frame, on the main thread.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> catalog = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<Scene> searchOrder = [];
    private readonly List<SceneLoadOperation> pendingLoads = [];
    private readonly List<SceneUnloadOperation> pendingUnloads = [];
    private int nextHandle;

    internal SceneManager(World world)
    {
        this.world = world;
        KeptScene = new Scene(KeptSceneName, ++nextHandle);
        ActiveScene = new Scene("Untitled", ++nextHandle);
        loaded.Add(ActiveScene);
        RebuildSearchOrder();
    }

    /// <summary>The scene new scene objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the root objects marked to survive scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Every loaded scene in load order, then the kept scene; what searches walk.</summary>
    public IReadOnlyList<Scene> LoadedScenes => searchOrder;

    public IEnumerable<string> RegisteredNames => catalog.Keys;

    /// <summary>Makes a scene loadable by name; <paramref name="build"/> creates its objects when it is activated.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        catalog[name] = build;
    }

    public bool IsRegistered(string name) => catalog.ContainsKey(name);

    public Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Requests a scene load; an unknown name throws <see cref="SceneNotFoundException"/> at once.</summary>
    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!catalog.ContainsKey(name))
        {
            var error = new SceneNotFoundException(name, catalog.Keys.Order(StringComparer.Ordinal));
            Log.Error(error.Message);
            throw error;
        }
        var operation = new SceneLoadOperation(name, mode, world.Time.FrameCount);
        pendingLoads.Add(operation);
        return operation;
    }

    /// <summary>
    /// Loads a scene before the first frame, at once: its objects are built and their creation steps run now, and their
    /// start steps come in the first frame (a load requested by <see cref="LoadAsync"/> then would only be built in the
    /// first frame, its start steps in the second). Once frames run, loads go through <see cref="LoadAsync"/>.
    /// </summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (world.Time.FrameCount > 0)
            throw new InvalidOperationException($"Scene \"{name}\" cannot be loaded at once after the first frame; use LoadAsync.");
        var operation = LoadAsync(name, mode);
        pendingLoads.Remove(operation);
        operation.MarkPrepared();
        var scene = Activate(operation);
        operation.Complete(scene);
        return scene;
    }

    public SceneUnloadOperation UnloadAsync(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"No loaded scene is named \"{name}\".", nameof(name));
        return UnloadAsync(scene);
    }

    public SceneUnloadOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene)) throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        var operation = new SceneUnloadOperation(scene, world.Time.FrameCount);
        pendingUnloads.Add(operation);
        return operation;
    }

    /// <summary>Carries out the loads and unloads requested in earlier frames.</summary>
    internal void Step()
    {
        var frame = world.Time.FrameCount;
        for (var i = 0; i < pendingUnloads.Count; i++)
        {
            var operation = pendingUnloads[i];
            if (operation.RequestFrame >= frame) continue;
            pendingUnloads.RemoveAt(i--);
            Unload(operation.Scene);
            operation.Complete();
        }
        for (var i = 0; i < pendingLoads.Count; i++)
        {
            var operation = pendingLoads[i];
            if (operation.RequestFrame >= frame) continue;
            operation.MarkPrepared();
            if (!operation.AllowSceneActivation) continue;
            pendingLoads.RemoveAt(i--);
            operation.Complete(Activate(operation));
        }
    }

    private Scene Activate(SceneLoadOperation operation)
    {
        if (operation.Mode == SceneLoadMode.Single)
        {
            foreach (var scene in loaded.ToArray()) Unload(scene);
        }
        var created = new Scene(operation.SceneName, ++nextHandle);
        loaded.Add(created);
        RebuildSearchOrder();
        var previous = ActiveScene;
        ActiveScene = created;
        try
        {
            catalog[operation.SceneName](created);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene \"{operation.SceneName}\" failed");
        }
        if (operation.Mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        return created;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) world.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : new Scene("Untitled", ++nextHandle);
            if (loaded.Count == 0) loaded.Add(ActiveScene);
        }
        RebuildSearchOrder();
    }

    private void RebuildSearchOrder()
    {
        searchOrder.Clear();
        searchOrder.AddRange(loaded);
        searchOrder.Add(KeptScene);
    }
}
