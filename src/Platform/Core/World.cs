using System.Collections.Concurrent;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Everything the engine runs: scenes and their objects, behaviours, frame tasks, time, input and the
/// application state. <see cref="Frame"/> advances it by one frame, always in this order:
/// <list type="number">
/// <item>time: unscaled delta (clamped), scaled delta, real time, frame count;</item>
/// <item>input: the input source's state for this frame;</item>
/// <item>start steps of behaviours that became active and enabled since the last frame;</item>
/// <item>physics systems (trigger events);</item>
/// <item>user-interface systems (pointer events);</item>
/// <item>ticks, in creation order;</item>
/// <item>work posted from other threads, scene loads, frame tasks, delayed calls;</item>
/// <item>animation systems;</item>
/// <item>tween systems;</item>
/// <item>late ticks;</item>
/// <item>camera rig systems;</item>
/// <item>rendering systems (nothing when headless);</item>
/// <item>end-of-frame waits;</item>
/// <item>deferred destruction.</item>
/// </list>
/// The world is single-threaded: only <see cref="Post"/> may be called from another thread. The world created
/// last is <see cref="Current"/>, which the static facades (<see cref="Time"/>, <see cref="Application"/>, ...) read.
/// </summary>
public sealed class World : IDisposable
{
    private static World? current;

    private readonly List<IFrameSystem>[] systems;
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Component> components = [];
    private readonly List<(EngineObject Target, double DueTime, int RequestFrame)> pendingDestroy = [];
    private readonly Dictionary<Type, object> services = [];
    private bool hasDeadComponents;

    public World(ApplicationState? application = null, IInputSource? inputSource = null, int randomSeed = 0)
    {
        systems = new List<IFrameSystem>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < systems.Length; i++) systems[i] = [];
        Application = application ?? new ApplicationState();
        InputSource = inputSource;
        Random = new RandomSource(randomSeed);
        current = this;
        Lifecycle = new BehaviourLifecycle(this);
        Tasks = new FrameTaskScheduler(Time);
        Scenes = new SceneManager(this);
    }

    /// <summary>The running world. Throws when none has been created.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running: create a World (or a HeadlessHost) first.");

    public static bool HasCurrent => current is not null;

    public TimeState Time { get; } = new();

    public InputState Input { get; } = new();

    public IInputSource? InputSource { get; set; }

    public ApplicationState Application { get; }

    public ScreenState Screen { get; } = new();

    public RandomSource Random { get; }

    public SceneManager Scenes { get; }

    /// <summary>The preferences store, once the host has opened one.</summary>
    public PreferencesStore? Preferences { get; set; }

    /// <summary>The script runtime's resolver for script component types, once a script domain has installed one (see <see cref="IScriptComponentResolver"/>).</summary>
    public IScriptComponentResolver? ScriptComponents { get; set; }

    /// <summary>Raised in the destruction step for every object leaving the world (tweens and caches listen).</summary>
    public event Action<EngineObject>? ObjectDestroyed;

    internal BehaviourLifecycle Lifecycle { get; }

    internal FrameTaskScheduler Tasks { get; }

    public int FrameTaskCount => Tasks.Count;

    /// <summary>Starts a frame task that belongs to the host rather than to a behaviour.</summary>
    public FrameTask StartFrameTask(System.Collections.IEnumerator routine, string? name = null) => Tasks.Start(null, routine, name);

    /// <summary>A per-world instance of <typeparamref name="T"/>, created on first use: registries that subsystems share (the drawable list, the event system's raycasters).</summary>
    public T GetService<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            services.Add(typeof(T), service);
        }
        return (T)service;
    }

    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        systems[(int)stage].Add(system);
    }

    public void RemoveSystem(FrameStage stage, IFrameSystem system) => systems[(int)stage].Remove(system);

    /// <summary>Queues work for the main thread; it runs in the frame-task step of the next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
    }

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "A frame's delta must be a finite number of seconds, 0 or more.");
        current = this;
        Time.Advance(realDelta);
        Input.BeginFrame(Time.UnscaledDeltaTime);
        InputSource?.Poll(Input);
        Input.EndPoll();
        Lifecycle.RunStarts();
        RunSystems(FrameStage.Physics);
        RunSystems(FrameStage.UserInterface);
        Lifecycle.RunTicks();
        RunPosted();
        Scenes.Step();
        Tasks.RunFrameStep();
        RunSystems(FrameStage.Animation);
        RunSystems(FrameStage.Tweens);
        Lifecycle.RunLateTicks();
        RunSystems(FrameStage.CameraRigs);
        RunSystems(FrameStage.Rendering);
        Tasks.RunEndOfFrame();
        RunDestruction();
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, in creation order.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy)) return match;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return [.. results];
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> in the loaded scenes to <paramref name="results"/>, in creation order, without allocating.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy)) results.Add(match);
        }
    }

    public void RaiseApplicationFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        Lifecycle.Broadcast(b => b.OnApplicationFocus(hasFocus), nameof(Behaviour.OnApplicationFocus));
    }

    public void RaiseApplicationPause(bool paused) =>
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));

    /// <summary>Delivers the quit event once; the runner stops after the frame in which the application asked to quit.</summary>
    public void RaiseApplicationQuit()
    {
        if (Application.QuitDelivered) return;
        Application.QuitDelivered = true;
        Lifecycle.Broadcast(b => b.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects()) DestroyNow(root);
        }
        if (ReferenceEquals(current, this)) current = null;
    }

    internal void RegisterComponent(Component component) => components.Add(component);

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (target is Transform)
        {
            Log.Error($"The transform of \"{target.Name}\" cannot be destroyed on its own; destroy its scene object.");
            return;
        }
        pendingDestroy.Add((target, Time.ElapsedTime + Math.Max(0f, delaySeconds), Time.FrameCount));
    }

    /// <summary>Destroys a scene object (with its subtree) or a component now.</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case Transform:
                Log.Error($"The transform of \"{target.Name}\" cannot be destroyed on its own; destroy its scene object.");
                return;
            case SceneObject sceneObject:
                DestroySceneObject(sceneObject);
                return;
            case Component component:
                if (component is Behaviour behaviour) Lifecycle.Retire(behaviour);
                component.DestroyCore();
                hasDeadComponents = true;
                ObjectDestroyed?.Invoke(component);
                return;
            default:
                target.DestroyCore();
                ObjectDestroyed?.Invoke(target);
                return;
        }
    }

    private void DestroySceneObject(SceneObject root)
    {
        var subtree = new List<SceneObject>();
        CollectSubtree(root, subtree);
        // Every behaviour is disabled first, then destroyed, so destruction steps still see their siblings.
        foreach (var sceneObject in subtree)
        {
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (component is Behaviour behaviour && behaviour.IsActiveAndEnabled)
                {
                    behaviour.IsActiveAndEnabled = false;
                    try { behaviour.OnDisable(); }
                    catch (Exception e) { BehaviourLifecycle.LogStepFailure(e, behaviour, nameof(Behaviour.OnDisable)); }
                }
            }
        }
        root.Transform.DetachFromParent();
        foreach (var sceneObject in subtree)
        {
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (component.IsDestroyed) continue;
                if (component is Behaviour behaviour) Lifecycle.Retire(behaviour);
                component.IsDestroyed = true;
                hasDeadComponents = true;
                ObjectDestroyed?.Invoke(component);
            }
            sceneObject.DestroyCore();
            ObjectDestroyed?.Invoke(sceneObject);
        }
    }

    private static void CollectSubtree(SceneObject node, List<SceneObject> into)
    {
        into.Add(node);
        for (var i = 0; i < node.Transform.ChildCount; i++) CollectSubtree(node.Transform.GetChild(i).SceneObject, into);
    }

    private void RunSystems(FrameStage stage)
    {
        var list = systems[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].RunFrameStage(this); }
            catch (Exception e) { Log.Exception(e, $"{list[i].GetType().Name} failed in the {stage} stage"); }
        }
    }

    private void RunPosted()
    {
        // Only what was queued before this step runs now; work posted by that work waits for the next frame.
        var count = posted.Count;
        for (var i = 0; i < count && posted.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "Work posted to the main thread threw"); }
        }
    }

    private void RunDestruction()
    {
        // Destruction steps may destroy more; those go in this same step.
        for (var round = 0; pendingDestroy.Count > 0 && round < 64; round++)
        {
            var due = false;
            foreach (var entry in pendingDestroy)
            {
                if (IsDue(entry)) { due = true; break; }
            }
            if (!due) break;
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var entry in batch)
            {
                if (IsDue(entry)) DestroyNow(entry.Target);
                else if (!entry.Target.IsDestroyed) pendingDestroy.Add(entry);
            }
        }
        if (hasDeadComponents)
        {
            hasDeadComponents = false;
            components.RemoveAll(static c => c.IsDestroyed);
        }
        Lifecycle.Compact();
    }

    private bool IsDue((EngineObject Target, double DueTime, int RequestFrame) entry) =>
        entry.Target.IsDestroyed || Time.ElapsedTime + 1e-6 >= entry.DueTime;
}
