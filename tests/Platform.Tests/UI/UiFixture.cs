using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

/// <summary>A headless world with an 800×600 screen, an event system, and helpers to build interfaces in screen pixels.</summary>
public abstract class UiFixture : HostFixture
{
    protected UiFixture()
    {
        World.Screen.Width = 800;
        World.Screen.Height = 600;
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    protected EventSystem EventSystem { get; }

    /// <summary>An overlay canvas (scale 1, so canvas units are pixels) with a raycaster.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var rect = RectTransform.Create(name);
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        rect.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle anchored at its parent's bottom-left corner covering x, y, width, height of the parent.</summary>
    protected static RectTransform Place(string name, Transform parent, float x, float y, float width, float height) =>
        RectTransform.Create(name, parent, new Platform.Mathematics.Rect(x, y, width, height));

    protected static Image AddImage(string name, Transform parent, float x, float y, float width, float height) =>
        Place(name, parent, x, y, width, height).SceneObject.AddComponent<Image>();

    protected static Button AddButton(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = AddImage(name, parent, x, y, width, height);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>Presses and releases the primary button at a point within one frame.</summary>
    protected void ClickAt(float x, float y)
    {
        Host.Input.Click(PointerButton.Primary, new Vector2(x, y));
        Host.Step();
    }

    protected void PressAt(float x, float y)
    {
        Host.Input.Press(PointerButton.Primary, new Vector2(x, y));
        Host.Step();
    }

    protected void ReleaseAt(float x, float y)
    {
        Host.Input.Release(PointerButton.Primary, new Vector2(x, y));
        Host.Step();
    }

    protected void MoveTo(float x, float y)
    {
        Host.Input.MovePointer(new Vector2(x, y));
        Host.Step();
    }

    /// <summary>Names of the objects hit at a point, topmost first.</summary>
    protected List<string> HitsAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }
}

/// <summary>Writes the pointer events it receives to the journal as "name:event".</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static Journal? Sink { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Sink?.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Sink?.Add($"{Name}:up");

    public void OnPointerClick(PointerEventData eventData) => Sink?.Add($"{Name}:click");

    public void OnPointerEnter(PointerEventData eventData) => Sink?.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Sink?.Add($"{Name}:exit");
}

/// <summary>A raycast filter that refuses every point inside a screen rectangle (a hole), like a tutorial mask.</summary>
public sealed class HoleFilter : Behaviour, IRaycastFilter
{
    public Platform.Mathematics.Rect Hole { get; set; }

    public int Asked { get; private set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Asked++;
        return !Hole.Contains(screenPoint);
    }
}
