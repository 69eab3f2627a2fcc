namespace Tidewharf.Platform.UI;

/// <summary>Receives "OnSelect" from the event system when the object became the event system's selected object. Runs on the main thread in the user-interface stage.</summary>
public interface ISelectHandler
{
    void OnSelect(EventSystem eventSystem);
}
