namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnEndDrag" from the event system when the dragging pointer was released. Runs on the main thread in the user-interface stage.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
