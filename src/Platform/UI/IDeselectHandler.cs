namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnDeselect" from the event system when the object stopped being the event system's selected object. Runs on the main thread in the user-interface stage.</summary>
public interface IDeselectHandler
{
    void OnDeselect(EventSystem eventSystem);
}
