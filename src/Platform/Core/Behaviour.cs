using System.Collections;

namespace Tidewharf.Platform.Core;

/// <summary>
/// A component with a life: it can be enabled and disabled, and the world calls its steps.
/// <list type="bullet">
/// <item><see cref="OnCreate"/> runs once, at once when the component is added to an active scene object
/// (otherwise when the scene object first becomes active in the hierarchy).</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> run whenever it becomes active-and-enabled or stops being so.</item>
/// <item><see cref="OnStart"/> runs once, in the frame's start step, before the first <see cref="OnTick"/>.</item>
/// <item><see cref="OnTick"/> and <see cref="OnLateTick"/> run every frame while active and enabled, in creation order.</item>
/// <item><see cref="OnDestroyed"/> runs when it leaves the world, if <see cref="OnCreate"/> ran.</item>
/// </list>
/// All steps run on the main thread. An exception thrown by a step is logged with its stack; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsCreated && !IsDestroyed) World.Current.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    internal int RunningTaskCount { get; set; }

    internal BehaviourTraits Traits => BehaviourTraits.Of(GetType());

    public virtual void OnCreate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnTick()
    {
    }

    public virtual void OnLateTick()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroyed()
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a frame task owned by this behaviour; its first step runs before this returns.</summary>
    public FrameTask StartFrameTask(IEnumerator routine, string? name = null) =>
        World.Current.Tasks.Start(this, routine, name);

    /// <summary>Starts the instance method <paramref name="methodName"/> (no parameters, returning an enumerator) as a frame task under that name.</summary>
    public FrameTask StartFrameTask(string methodName)
    {
        var routine = MethodLookup.InvokeEnumerator(this, methodName);
        return World.Current.Tasks.Start(this, routine, methodName);
    }

    public void StopFrameTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this)) task.Stop();
    }

    /// <summary>Stops every task of this behaviour started under <paramref name="name"/>.</summary>
    public void StopFrameTask(string name) => World.Current.Tasks.StopByName(this, name);

    public void StopAllFrameTasks() => World.Current.Tasks.StopAll(this);

    /// <summary>Calls the parameterless instance method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        World.Current.Tasks.Invoke(this, methodName, delaySeconds, repeatSeconds: 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatSeconds);
        World.Current.Tasks.Invoke(this, methodName, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => World.Current.Tasks.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => World.Current.Tasks.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => World.Current.Tasks.IsInvoking(this, methodName);

    internal override void OnHierarchyActiveChanged(bool active) => World.Current.Lifecycle.Refresh(this);
}
