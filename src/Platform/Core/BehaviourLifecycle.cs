namespace Tidewharf.Platform.Core;

/// <summary>
/// Drives behaviours through their steps. The tick lists only change shape in the start step (behaviours join
/// after their start step) and in the destruction step (dead ones are dropped), never while they are walked.
/// </summary>
internal sealed class BehaviourLifecycle
{
    private readonly World world;
    private List<Behaviour> startQueue = [];
    private List<Behaviour> startBatch = [];
    private readonly List<Behaviour> created = [];
    private readonly List<Behaviour> ticking = [];
    private readonly List<Behaviour> lateTicking = [];
    private bool hasDead;

    public BehaviourLifecycle(World world) => this.world = world;

    public int TickingCount => ticking.Count;

    /// <summary>Brings a behaviour's state in line with its enabled flag and its scene object's active state.</summary>
    public void Refresh(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed) return;
        var sceneObject = behaviour.SceneObject;
        if (!behaviour.IsCreated)
        {
            if (!sceneObject.ActiveInHierarchy) return;
            behaviour.IsCreated = true;
            created.Add(behaviour);
            try { behaviour.OnCreate(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnCreate)); }
            if (behaviour.IsDestroyed) return;
        }
        var shouldRun = behaviour.Enabled && sceneObject.ActiveInHierarchy;
        if (shouldRun == behaviour.IsActiveAndEnabled) return;
        behaviour.IsActiveAndEnabled = shouldRun;
        if (shouldRun)
        {
            if (!behaviour.IsStarted && !behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                startQueue.Add(behaviour);
            }
            try { behaviour.OnEnable(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnEnable)); }
        }
        else
        {
            try { behaviour.OnDisable(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnDisable)); }
            // Tasks belong to an object that is live in the hierarchy; disabling the behaviour alone keeps them.
            if (!sceneObject.ActiveInHierarchy) world.Tasks.StopAll(behaviour);
        }
    }

    /// <summary>Frame step 3: start steps of behaviours that became active and enabled since the last frame.</summary>
    public void RunStarts()
    {
        // A start step may create behaviours; they start in this same step.
        while (startQueue.Count > 0)
        {
            (startBatch, startQueue) = (startQueue, startBatch);
            for (var i = 0; i < startBatch.Count; i++)
            {
                var behaviour = startBatch[i];
                behaviour.StartQueued = false;
                if (behaviour.IsDestroyed || behaviour.IsStarted || !behaviour.IsActiveAndEnabled) continue;
                behaviour.IsStarted = true;
                var traits = behaviour.Traits;
                if (traits.Ticks) ticking.Add(behaviour);
                if (traits.LateTicks) lateTicking.Add(behaviour);
                try { behaviour.OnStart(); }
                catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnStart)); }
            }
            startBatch.Clear();
        }
    }

    /// <summary>Frame step 6.</summary>
    public void RunTicks()
    {
        var list = ticking;
        for (var i = 0; i < list.Count; i++)
        {
            var behaviour = list[i];
            if (!behaviour.IsActiveAndEnabled || behaviour.IsDestroyed) continue;
            try { behaviour.OnTick(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnTick)); }
        }
    }

    /// <summary>Frame step 10.</summary>
    public void RunLateTicks()
    {
        var list = lateTicking;
        for (var i = 0; i < list.Count; i++)
        {
            var behaviour = list[i];
            if (!behaviour.IsActiveAndEnabled || behaviour.IsDestroyed) continue;
            try { behaviour.OnLateTick(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnLateTick)); }
        }
    }

    /// <summary>Delivers an application event to every active, enabled behaviour in creation order.</summary>
    public void Broadcast(Action<Behaviour> deliver, string step)
    {
        foreach (var behaviour in created.ToArray())
        {
            if (!behaviour.IsActiveAndEnabled || behaviour.IsDestroyed) continue;
            try { deliver(behaviour); }
            catch (Exception e) { LogStepFailure(e, behaviour, step); }
        }
    }

    /// <summary>Runs the disable and destruction steps of a behaviour that leaves the world.</summary>
    public void Retire(Behaviour behaviour)
    {
        if (behaviour.IsActiveAndEnabled)
        {
            behaviour.IsActiveAndEnabled = false;
            try { behaviour.OnDisable(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnDisable)); }
        }
        world.Tasks.StopAll(behaviour);
        world.Tasks.CancelInvoke(behaviour, null);
        if (behaviour.IsCreated)
        {
            try { behaviour.OnDestroyed(); }
            catch (Exception e) { LogStepFailure(e, behaviour, nameof(Behaviour.OnDestroyed)); }
        }
        hasDead = true;
    }

    /// <summary>Frame step 13, after destruction: drops dead behaviours from the lists.</summary>
    public void Compact()
    {
        if (!hasDead) return;
        hasDead = false;
        created.RemoveAll(IsDead);
        ticking.RemoveAll(IsDead);
        lateTicking.RemoveAll(IsDead);
    }

    private static readonly Predicate<Behaviour> IsDead = static b => b.IsDestroyed;

    internal static void LogStepFailure(Exception e, Behaviour behaviour, string step) =>
        Log.Exception(e, $"{behaviour.GetType().Name}.{step} on \"{behaviour.Name}\" threw");
}
