namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnPointerClick" from the event system when a pointer went down and up over this object without a drag in between. Runs on the main thread in the user-interface stage.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
