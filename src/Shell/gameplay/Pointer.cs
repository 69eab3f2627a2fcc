using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The callback types of the pointer relay (<see cref="HotfixPointerTrigger"/>).</summary>
public static class Pointer
{
    public delegate void PointerDown(PointerEventData eventData);

    public delegate void PointerUp(PointerEventData eventData);
}
