namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnPointerDown" from the event system when a pointer went down over the object (or a child without its own handler). Runs on the main thread in the user-interface stage.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
