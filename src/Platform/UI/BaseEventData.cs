using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// What every user-interface event carries: the event system that routes it, its selected object, and whether a
/// handler has marked the event as dealt with. <see cref="PointerEventData"/> adds the pointer's state.
/// </summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>The event system's selected object, or null (also without an event system).</summary>
    public SceneObject? SelectedObject => EventSystem is { } system && EngineObject.IsAlive(system) ? system.SelectedObject : null;

    /// <summary>A handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
