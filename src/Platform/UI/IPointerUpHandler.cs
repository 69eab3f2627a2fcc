namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnPointerUp" from the event system when the pointer that went down on this object was released (wherever it is now). Runs on the main thread in the user-interface stage.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
