using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>A widget that runs <see cref="OnClick"/> when the primary pointer presses and releases it (a tap), while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Button != PointerButton.Primary) return;
        OnClick.Invoke();
    }
}
