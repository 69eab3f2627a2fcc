namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnScroll" from the event system when the wheel turned while the pointer was over the object (scroll delta in notches, positive away from the user). Runs on the main thread in the user-interface stage.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
