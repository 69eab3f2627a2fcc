namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnPointerExit" from the event system when the pointer left the object and its children. Runs on the main thread in the user-interface stage.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
