namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnBeginDrag" from the event system when a pressed pointer moved further than the drag threshold; the object is the drag target. Runs on the main thread in the user-interface stage.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
