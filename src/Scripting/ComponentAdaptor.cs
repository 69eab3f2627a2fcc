using Tidewharf.Platform.Core;

namespace Tidewharf.Scripting;

/// <summary>
/// The host component that stands for a script component on a scene object. It holds the script object (an
/// instance of a script class derived from <see cref="Behaviour"/>, which shares this component's scene object and
/// transform but is not itself one of its components) and forwards the world's steps to it: creation (once), start,
/// tick, late tick and destruction. The script object's own <see cref="Behaviour.Enabled"/> flag gates its start and
/// ticks. Its frame tasks stop when the scene object is deactivated or destroyed, as a component's would. A script
/// object destroyed on its own (<see cref="EngineObject.Destroy"/> of the script object) takes its adaptor with it
/// in the next frame's tick. Main thread only.
/// </summary>
public sealed class ComponentAdaptor : Behaviour
{
    private Behaviour? script;
    private bool creationForwarded;

    /// <summary>The script object this adaptor stands for; null until <see cref="Attach"/>.</summary>
    public object? ScriptObject => script;

    /// <summary>The domain that owns the script object; null until <see cref="Attach"/>.</summary>
    public ScriptDomain? Domain { get; private set; }

    /// <summary>Links this adaptor and <paramref name="scriptObject"/> both ways; an adaptor holds one script object for its life.</summary>
    public void Attach(Behaviour scriptObject, ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        ArgumentNullException.ThrowIfNull(domain);
        if (script is not null) throw new InvalidOperationException($"The adaptor on \"{Name}\" already holds a {script.GetType().Name}.");
        ScriptComponentLink.Link(scriptObject, this);
        script = scriptObject;
        Domain = domain;
        domain.SetAdaptor(scriptObject, this);
    }

    /// <summary>Runs the script object's creation step, once; nothing while no script object is attached.</summary>
    public void ForwardCreate()
    {
        if (script is null || creationForwarded) return;
        creationForwarded = true;
        script.OnCreate();
    }

    public override void OnCreate() => ForwardCreate();

    public override void OnStart()
    {
        if (Runs()) script!.OnStart();
    }

    public override void OnTick()
    {
        if (Runs()) script!.OnTick();
    }

    public override void OnLateTick()
    {
        if (Runs()) script!.OnLateTick();
    }

    private bool Runs()
    {
        if (script is null) return false;
        if (script.IsDestroyed)
        {
            Destroy(this);
            return false;
        }
        return script.Enabled;
    }

    public override void OnDisable()
    {
        if (script is not null && !SceneObject.ActiveInHierarchy) script.StopAllFrameTasks();
    }

    public override void OnDestroyed()
    {
        if (script is null) return;
        try
        {
            if (creationForwarded) script.OnDestroyed();
        }
        finally
        {
            ScriptComponentLink.Retire(script);
        }
    }
}
