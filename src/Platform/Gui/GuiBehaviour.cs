using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Gui;

/// <summary>
/// A behaviour that draws with the immediate GUI (see <see cref="IGuiHandler"/> for one that already has a base class): <see cref="OnGui"/> runs once per frame in the
/// <see cref="FrameStage.Rendering"/> stage while it is active and enabled, in creation order with the others. It lays
/// out and draws its controls there and reads their results (clicks, scroll positions, window rectangles) at once.
/// </summary>
public abstract class GuiBehaviour : Behaviour, IGuiHandler
{
    protected GuiBehaviour()
    {
        GuiSystem.For(World.Current).Add(this);
    }

    public abstract void OnGui(GuiContext gui);
}
