namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnDrag" from the event system when the dragging pointer moved; also makes the object the drag target of presses on it or its children. Runs on the main thread in the user-interface stage.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
