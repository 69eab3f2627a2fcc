namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnPointerEnter" from the event system when the pointer moved onto the object or one of its children. Runs on the main thread in the user-interface stage.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
