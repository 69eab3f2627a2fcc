namespace Tidewharf.Platform.Gui;

/// <summary>
/// Something that draws with the immediate GUI once per frame. <see cref="GuiBehaviour"/> takes part on its own; any
/// other object (a behaviour that already has a base class) joins with <see cref="GuiSystem.Add"/>. A handler that is
/// a behaviour is called only while active and enabled, and dropped once destroyed.
/// </summary>
public interface IGuiHandler
{
    void OnGui(GuiContext gui);
}
