using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Routes pointer input to interface objects. The enabled event system created last is <see cref="Current"/>; it runs
/// once per frame in the <see cref="FrameStage.UserInterface"/> stage (after physics, before the ticks), reads the
/// world's input — the first touch when there is one, otherwise the pointer and its three buttons — ray casts it
/// through every enabled <see cref="GraphicRaycaster"/>, and sends enter/exit, down, up, click, drag and scroll events
/// to the handlers it finds from the topmost hit upwards. Everything runs on the main thread.
/// </summary>
public sealed class EventSystem : Behaviour, IFrameSystem
{
    private static readonly List<EventSystem> Live = [];
    private static readonly Comparison<GraphicRaycaster> TopmostFirst = GraphicRaycaster.CompareTopmostFirst;

    private readonly List<GraphicRaycaster> sortedRaycasters = [];
    private PointerRouter? router;
    private World? registeredWorld;
    private SceneObject? selected;

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (var i = Live.Count - 1; i >= 0; i--)
            {
                if (IsAlive(Live[i])) return Live[i];
            }
            return null;
        }
    }

    /// <summary>How far a pressed pointer must move, in pixels, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object last pressed (or selected by code); text inputs edit while they are selected.</summary>
    public SceneObject? SelectedObject => IsAlive(selected) ? selected : null;

    internal PointerRouter Router => router ??= new PointerRouter(this);

    public override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
        registeredWorld = World.Current;
        registeredWorld.AddSystem(FrameStage.UserInterface, this);
    }

    public override void OnDisable()
    {
        Live.Remove(this);
        registeredWorld?.RemoveSystem(FrameStage.UserInterface, this);
        registeredWorld = null;
        router?.ReleaseAll();
    }

    /// <summary>Ray casts the pointer's position through every enabled raycaster into <paramref name="results"/> (cleared first), topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        sortedRaycasters.Clear();
        var all = GraphicRaycaster.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled) sortedRaycasters.Add(all[i]);
        }
        // Insertion sort: a handful of raycasters, nearly always in order already, and no allocation.
        for (var i = 1; i < sortedRaycasters.Count; i++)
        {
            var item = sortedRaycasters[i];
            var j = i - 1;
            while (j >= 0 && TopmostFirst(sortedRaycasters[j], item) > 0)
            {
                sortedRaycasters[j + 1] = sortedRaycasters[j];
                j--;
            }
            sortedRaycasters[j + 1] = item;
        }
        foreach (var raycaster in sortedRaycasters) raycaster.Raycast(eventData, results);
    }

    /// <summary>True when the pointer (the mouse, or any finger that is down) is over an interface object this frame.</summary>
    public bool IsPointerOverInterfaceObject() => Router.IsAnyPointerOver();

    /// <summary>True when the given pointer (a <see cref="PointerEventData"/> mouse id or a finger id) is over an interface object this frame.</summary>
    public bool IsPointerOverInterfaceObject(int pointerId) => Router.IsPointerOver(pointerId);

    /// <summary>Makes <paramref name="target"/> the selected object, telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelectedObject(SceneObject? target)
    {
        if (ReferenceEquals(SelectedObject, target)) return;
        var previous = SelectedObject;
        selected = target;
        EventDispatch.Execute<IDeselectHandler, EventSystem>(previous, this, static (h, s) => h.OnDeselect(s));
        EventDispatch.Execute<ISelectHandler, EventSystem>(target, this, static (h, s) => h.OnSelect(s));
    }

    void IFrameSystem.RunFrameStage(World world)
    {
        if (!ReferenceEquals(Current, this) || !IsActiveAndEnabled) return;
        Canvas.UpdateCanvases();
        Router.Process(world);
    }
}
