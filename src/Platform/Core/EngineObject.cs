namespace Tidewharf.Platform.Core;

/// <summary>
/// Base of everything the world owns: scene objects, components and assets. An engine object can be
/// destroyed; after that it is dead, and <see cref="IsAlive"/> is the test every caller uses instead of a null test.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public ObjectFlags Flags { get; set; }

    /// <summary>True once the object has left the world (at the end of the frame it was destroyed in, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's null test: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? value) => value is not null && !value.IsDestroyed;

    /// <summary>Schedules destruction for the end of this frame, or for the end of the first frame at least <paramref name="delaySeconds"/> of scaled time later.</summary>
    public static void Destroy(EngineObject? value, float delaySeconds = 0f)
    {
        if (!IsAlive(value)) return;
        World.Current.ScheduleDestroy(value!, delaySeconds);
    }

    /// <summary>Destroys the object now: its destruction callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (!IsAlive(value)) return;
        World.Current.DestroyNow(value!);
    }

    /// <summary>Makes a deep copy of a template, as a root of the active scene or under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Assets.Templates.AssetTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>Keeps the object's root scene object (and everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? value)
    {
        switch (value)
        {
            case SceneObject sceneObject when IsAlive(sceneObject):
                sceneObject.MarkKeptAcrossLoads();
                break;
            case Component component when IsAlive(component):
                component.SceneObject.MarkKeptAcrossLoads();
                break;
        }
    }

    /// <summary>Runs when the object leaves the world; components and scene objects use it to detach.</summary>
    internal virtual void DestroyCore()
    {
        IsDestroyed = true;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
